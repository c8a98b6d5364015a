using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Ar;

/// <summary>A billboard whose forward axis points at a camera (the main camera unless set), every frame or once.</summary>
public class LookAtCamera : Component
{
    /// <summary>Below this distance to the camera the direction is undefined and the object keeps its turn.</summary>
    private const float MinimumDistance = 1e-5f;

    public Camera? lookAtCamera;
    public bool lookOnlyOnAwake;

    private bool _warned;

    protected override void OnFirstFrame()
    {
        lookAtCamera ??= Camera.FindMain(Engine);
        if (lookOnlyOnAwake) LookCam();
    }

    protected override void OnFrame()
    {
        if (!lookOnlyOnAwake) LookCam();
    }

    /// <summary>Turns the object so that its forward axis points at the camera.</summary>
    public void LookCam()
    {
        if (lookAtCamera is not { IsAlive: true })
        {
            if (!_warned) Log.Warning($"LookAtCamera on \"{Owner.Path}\": no camera to look at");
            _warned = true;
            return;
        }
        var target = lookAtCamera.Placement.Position;
        if (Vector3.Distance(target, Placement.Position) < MinimumDistance) return;
        Placement.FaceTowards(target);
    }
}
