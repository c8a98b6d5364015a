using Quillora.Platform.Engine;

namespace Quillora.Platform.Rendering;

/// <summary>One pass of a frame (3D cameras, screen UI, overlays); passes run in ascending <see cref="Order"/>.</summary>
public interface IRenderPass
{
    /// <summary>Position in the frame: 3D cameras use 0, screen-space UI 100, debug overlays 200.</summary>
    int Order { get; }

    void Render(GameEngine engine);
}
