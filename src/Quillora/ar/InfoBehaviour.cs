using System.Numerics;
using Quillora.Platform.Engine;

namespace Quillora.Ar;

/// <summary>Grows a region's label section to full size when opened and shrinks it to nothing when closed, smoothly.</summary>
public class InfoBehaviour : Component
{
    /// <summary>Approach rate per second.</summary>
    public const float SPEED = 6;

    /// <summary>The label section whose scale is animated (its object).</summary>
    public SceneObject? sectionInfo;

    public Vector3 desiredScale = Vector3.Zero;

    /// <summary>Aims for full size.</summary>
    public void OpenInfo() => desiredScale = Vector3.One;

    /// <summary>Aims for nothing.</summary>
    public void CloseInfo() => desiredScale = Vector3.Zero;

    protected override void OnFrame()
    {
        if (sectionInfo is null) return;
        var t = Math.Clamp((float)Engine.Clock.FrameTime * SPEED, 0f, 1f);
        var scale = sectionInfo.Placement.LocalScale;
        sectionInfo.Placement.LocalScale = scale + (desiredScale - scale) * t;
    }
}
