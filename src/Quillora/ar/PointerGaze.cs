using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Ar;

/// <summary>
/// Aims its object along the camera's ray through the pointer, so that on a desktop the gaze of a
/// <see cref="GazeManager"/> on the same object follows the mouse (on a phone the gaze manager sits on the camera).
/// Runs in the late step, so the gaze of a frame uses the aim of the frame before, whatever the component order.
/// </summary>
public class PointerGaze : Component
{
    /// <summary>The camera whose view the pointer is in; the main camera when empty.</summary>
    public Camera? viewCamera;

    protected override void OnLateStep()
    {
        var camera = viewCamera is { IsAlive: true } ? viewCamera : Camera.FindMain(Engine);
        if (camera is null) return;
        var ray = camera.RayThroughScreen(Engine.Input.PointerPosition);
        Placement.Position = ray.Origin;
        Placement.FaceTowards(ray.Origin + ray.Direction, camera.Placement.Up);
    }
}
