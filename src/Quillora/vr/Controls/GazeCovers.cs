using Quillora.Platform.Engine;

namespace Veltro.Cardboard.Controls;

/// <summary>
/// The full-screen views showing over the VR world (the viewer scanner). The gaze is a ray into the world and
/// knows nothing of screen-space widgets, so while any cover shows, the gaze input treats the world as out of
/// sight: nothing behind a cover can be hovered or dwell-clicked. One per engine.
/// </summary>
public sealed class GazeCovers
{
    private readonly HashSet<object> _showing = new(ReferenceEqualityComparer.Instance);

    /// <summary>The engine's covers.</summary>
    public static GazeCovers Of(GameEngine engine) => engine.Services.GetOrCreate(() => new GazeCovers());

    /// <summary>True while at least one cover shows.</summary>
    public bool AnyShowing => _showing.Count > 0;

    /// <summary>Marks a cover as showing (again is harmless).</summary>
    public void Show(object cover) => _showing.Add(cover);

    /// <summary>Marks a cover as gone (a cover never shown is harmless).</summary>
    public void Hide(object cover) => _showing.Remove(cover);
}
