using System.Numerics;

namespace Quillora.Platform.Rendering;

/// <summary>
/// What a backend needs to draw one camera: view and projection in column form (<see cref="EngineMatrix"/>),
/// the viewport in pixels of the output, the output (a render target, or the screen when null) and what to clear.
/// </summary>
public readonly record struct CameraFrame(
    Camera Camera,
    Matrix4x4 View,
    Matrix4x4 Projection,
    PixelRect Viewport,
    RenderTarget? Target,
    int OutputWidth,
    int OutputHeight,
    CameraClearMode ClearMode,
    Color4 Background);
