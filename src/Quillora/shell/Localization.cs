using Quillora.Platform.Engine;

namespace Quillora.Shell;

/// <summary>Shows the scene objects prepared for the language chosen this run; never hides anything.</summary>
public sealed class Localization : Component
{
    /// <summary>Objects of English.</summary>
    public SceneObject[] en = Array.Empty<SceneObject>();

    /// <summary>Objects of Arabic.</summary>
    public SceneObject[] ar = Array.Empty<SceneObject>();

    /// <summary>Objects of French.</summary>
    public SceneObject[] fr = Array.Empty<SceneObject>();

    protected override void OnCreated()
    {
        var shown = StaticClass.CrossSceneInformation switch
        {
            "EN" => en,
            "AR" => ar,
            "FR" => fr,
            _ => null,
        };
        if (shown is null) return;
        foreach (var obj in shown) obj?.SetActive(true);
    }
}
