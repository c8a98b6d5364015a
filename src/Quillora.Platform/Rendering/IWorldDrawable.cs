using Quillora.Platform.Engine;

namespace Quillora.Platform.Rendering;

/// <summary>
/// Something drawn in the 3D world by every camera whose culling mask holds its object's layer: mesh renderers,
/// 3D text labels, world-space canvases. Register it with <see cref="RenderingSystem.AddDrawable"/> while it is live.
/// </summary>
public interface IWorldDrawable
{
    /// <summary>The object whose layer the cameras' culling masks test.</summary>
    SceneObject DrawOwner { get; }

    /// <summary>Draw order: below 3000 opaque (drawn first), from 3000 on transparent, in ascending order.</summary>
    int DrawQueue { get; }

    /// <summary>True when it should be drawn this frame (active, enabled, visible).</summary>
    bool ShouldDraw { get; }

    /// <summary>Draws itself for the camera of <paramref name="context"/>.</summary>
    void Draw(RenderContext context);
}
