using Quillora.Platform.Engine;

namespace Quillora.Shell;

/// <summary>
/// Marks, in the language choice, the language kept from an earlier run: shows the objects of that language (set in
/// the scene editor, hidden as authored). The choice itself is still the user's, as at every start.
/// </summary>
public sealed class LanguageChoiceMark : Component
{
    public SceneObject[] en = [];
    public SceneObject[] ar = [];
    public SceneObject[] fr = [];

    protected override void OnCreated()
    {
        var marked = LanguageChoice.Kept(Engine) switch
        {
            "EN" => en,
            "AR" => ar,
            "FR" => fr,
            _ => null,
        };
        if (marked is null) return;
        foreach (var obj in marked) obj?.SetActive(true);
    }
}
