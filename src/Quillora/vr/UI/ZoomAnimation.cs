using System.Numerics;
using Quillora.Platform.Engine;

namespace Veltro.UI;

/// <summary>A pulse: <see cref="StartAnim"/> enlarges the object, which then relaxes towards its resting scale each frame.</summary>
public sealed class ZoomAnimation : Component
{
    /// <summary>The object's resting local scale, taken at creation.</summary>
    public Vector3 _baseLocalScale;

    /// <summary>Enlargement factor of a pulse.</summary>
    public float ZoomCoef = 1.5f;

    protected override void OnCreated() => _baseLocalScale = Placement.LocalScale;

    /// <summary>Starts (or restarts) a pulse from the full enlargement.</summary>
    public void StartAnim() => Placement.LocalScale = _baseLocalScale * ZoomCoef;

    protected override void OnFrame()
    {
        var s = Placement.LocalScale;
        var t = (float)Math.Clamp(Engine.Clock.FrameTime, 0, 1);
        Placement.LocalScale = s + (_baseLocalScale - s) * t;
    }
}
