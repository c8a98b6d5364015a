using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Ui;

namespace Quillora.Platform.Device;

/// <summary>What the script's expect and wait lines look at: shown texts, playing sounds, shown objects.</summary>
internal static class ScriptChecks
{
    /// <summary>True when an active UI text, or a 3D label being drawn, contains <paramref name="text"/>.</summary>
    public static bool TextShown(GameEngine engine, string text) => ShownTextContaining(engine, text) is not null;

    /// <summary>The whole text of the first active UI text, else 3D label being drawn, that contains <paramref name="text"/>; null if none.</summary>
    public static string? ShownTextContaining(GameEngine engine, string text) =>
        engine.FindAllOfType<UiText>().FirstOrDefault(t => t.IsActiveAndEnabled && t.Shows(text))?.Text
        ?? engine.FindAllOfType<TextLabel3D>().FirstOrDefault(l => l.IsActiveAndEnabled && l.ShouldDraw && l.Text.Contains(text, StringComparison.Ordinal))?.Text;

    /// <summary>The names of the clips playing on active audio sources, in scene order, each once.</summary>
    public static IReadOnlyList<string> PlayingClips(GameEngine engine) =>
        engine.FindAllOfType<AudioSource>().Where(s => s.IsActiveAndEnabled && s.IsPlaying && s.Clip is not null)
            .Select(s => s.Clip!.Name).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Shown: the object is active, under no switched-off canvas, and, when it or its active descendants carry switchable content or drawables, at
    /// least one of them is enabled (a page's content is switched off, never deactivated, while the page is away).
    /// </summary>
    public static bool Shown(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return false;
        for (var above = obj; above is not null; above = above.Parent)
            if (above.GetAll<UiCanvas>().Any(c => !c.Enabled)) return false; // a switched-off canvas draws nothing below it
        var parts = obj.SelfAndDescendants().Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.GetAll<Component>()).Where(c => c is ISwitchableContent or IWorldDrawable).ToList();
        return parts.Count == 0 || parts.Any(c => c.Enabled);
    }
}
