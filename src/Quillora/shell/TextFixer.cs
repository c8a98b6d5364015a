using System.Collections;
using System.Text;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;
using Quillora.Platform.Ui.Text;

namespace Quillora.Shell;

/// <summary>
/// Makes a multi-line Arabic caption read correctly in a left-to-right text widget: each paragraph is shaped, laid
/// out by the widget, and its wrapped lines are stacked bottom line first, so the first line of the reading order
/// ends up where a right-to-left reader starts.
/// </summary>
[Requires(typeof(UiText))]
public sealed class TextFixer : Component
{
    /// <summary>Lines one paragraph may wrap into.</summary>
    public const int MaximumLines = 30;

    /// <summary>The text widget on the same object.</summary>
    public UiText? myText;

    /// <summary>First character of the line being copied.</summary>
    public int startIndex;

    /// <summary>End of the line being copied.</summary>
    public int endIndex;

    /// <summary>Characters of the line being copied.</summary>
    public int length;

    /// <summary>The caption in reading order; paragraphs separated by line feeds.</summary>
    public string EnterText = "";

    /// <summary>The wrapped lines of the current paragraph.</summary>
    public string[] FixedText = Enumerable.Repeat("", MaximumLines).ToArray();

    /// <summary>The paragraphs of <see cref="EnterText"/>.</summary>
    public string[] Holder = Enumerable.Repeat("", 5).ToArray();

    /// <summary>The caption being rebuilt; never cleared.</summary>
    public string TextHolder = "";

    protected override void OnFirstFrame()
    {
        myText = Owner.Get<UiText>();
        Holder = (EnterText ?? "").Split('\n');
        StartRoutine(FixText());
    }

    /// <summary>Rebuilds the caption: for each paragraph, shape, lay out, and append its lines last first.</summary>
    public IEnumerator FixText()
    {
        var text = myText;
        if (text is null)
        {
            Log.Error($"{this}: no text widget on the object");
            yield break;
        }
        // The caption is shaped here; the widget must lay it out as given.
        text.ShapeArabic = false;
        var result = new StringBuilder(TextHolder);
        foreach (var paragraph in Holder)
        {
            text.Text = ArabicShaper.Shape(paragraph ?? "", false, false);
            text.ForceLayout();
            for (var k = 0; k < FixedText.Length; k++) FixedText[k] = "";
            var lines = text.Lines;
            var shown = text.DisplayedText;
            // A paragraph that wraps into more lines than the buffer holds keeps its first lines and says so,
            // rather than failing the whole caption.
            if (lines.Count > FixedText.Length) Log.Warning($"{this}: a paragraph wraps into {lines.Count} lines; only {FixedText.Length} are kept");
            for (var k = 0; k < lines.Count && k < FixedText.Length; k++)
            {
                startIndex = lines[k].FirstCharIndex;
                endIndex = k + 1 < lines.Count ? lines[k + 1].FirstCharIndex : shown.Length;
                length = endIndex - startIndex;
                var line = shown.Substring(startIndex, length);
                Log.Info($"TextFixer line {k}: {line}");
                FixedText[k] = line;
            }
            text.Text = "";
            for (var k = FixedText.Length - 1; k >= 0; k--)
            {
                var entry = FixedText[k];
                if (entry.Length == 0 || entry == "\n") continue;
                result.Append(entry).Append('\n');
            }
        }
        TextHolder = result.ToString();
        text.Text = TextHolder;
        yield return Wait.EndOfFrame;
    }
}
