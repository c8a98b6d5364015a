using Quillora.Platform.Engine;
using Quillora.Platform.Ui;

namespace Quillora.Shell;

/// <summary>
/// A text of the shell in the three languages (set in the scene editor): the text widget beside it shows the one of
/// <see cref="LanguageChoice.Shown"/>, Arabic shaped and right to left. The English entry is the text as authored;
/// an empty entry of another language shows the English one.
/// </summary>
[Requires(typeof(UiText))]
public sealed class ShellText : Component
{
    public string en = "";
    public string fr = "";
    public string ar = "";

    private string? _applied;

    /// <summary>The entry of a language code; the English one for an empty entry or an unknown code.</summary>
    public string For(string code)
    {
        var chosen = code switch { "FR" => fr, "AR" => ar, _ => en };
        return string.IsNullOrEmpty(chosen) ? en : chosen;
    }

    protected override void OnCreated() => Apply();

    // A rectangle that stretches with its parent has its width only once laid out: Arabic is wrapped again then.
    protected override void OnFirstFrame()
    {
        if (LanguageChoice.Shown(Engine) != "AR" || Get<UiRect>() is not { } rect || rect.AnchorMin.X == rect.AnchorMax.X) return;
        if (rect.Size.X <= 0) UiSystem.Of(Engine).ForceLayout();
        Apply();
    }

    /// <summary>Shows the text in the language now chosen (a scene that lets the reader switch calls this).</summary>
    public void Refresh()
    {
        Apply();
        if (LanguageChoice.Shown(Engine) == "AR") UiSystem.Of(Engine).ForceLayout();
    }

    private void Apply()
    {
        if (Get<UiText>() is not { } text) return;
        var code = LanguageChoice.Shown(Engine);
        var shown = For(code);
        // A text a component has written since (a hidden panel's title, set before it is shown) is left alone.
        if (shown.Length == 0 || (text.Text != en && _applied is null) || (_applied is not null && text.Text != _applied)) return;
        Show(text, shown, code);
        _applied = text.Text;
    }

    /// <summary>Shows a text written in the language <paramref name="code"/>: Arabic shaped and right to left, others as they are.</summary>
    public static void Show(UiText? text, string value, string code)
    {
        if (text is null) return;
        if (code == "AR" && value.Length > 0)
        {
            RightToLeftText.Set(text, value);
            return;
        }
        text.ShapeArabic = false;
        text.Text = value;
    }
}
