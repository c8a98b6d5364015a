using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Ar;

/// <summary>A billboard that turns about its vertical axis only, keeping its −z side towards the main camera.</summary>
public class FaceCamera : Component
{
    /// <summary>Below this distance to the camera the direction is undefined and the object keeps its turn.</summary>
    private const float MinimumDistance = 1e-5f;

    public Placement? cam;
    public Vector3 targetAngle;

    private bool _warned;

    protected override void OnFirstFrame() => cam = Camera.FindMain(Engine)?.Placement;

    protected override void OnFrame()
    {
        cam ??= Camera.FindMain(Engine)?.Placement;
        if (cam is null)
        {
            if (!_warned) Log.Warning($"FaceCamera on \"{Owner.Path}\": the scene has no main camera");
            _warned = true;
            return;
        }
        if (Vector3.Distance(cam.Position, Placement.Position) < MinimumDistance) return;
        Placement.FaceTowards(cam.Position);
        var y = Placement.LocalEulerAngles.Y;
        targetAngle = new Vector3(0, y - 180, 0);
        Placement.LocalEulerAngles = targetAngle;
    }
}
