using System.Numerics;

namespace Quillora.Platform.Tracking;

/// <summary>What the tracker reports for one target after a frame.</summary>
public sealed class TargetObservation
{
    /// <summary>An observation; homography, corners and pose are null for no pose.</summary>
    public TargetObservation(string pack, string name, TrackingStatus status, IReadOnlyList<double>? homography,
        IReadOnlyList<Vector2>? corners, TargetPose? pose, int inlierCount)
    {
        Pack = pack;
        Name = name;
        Status = status;
        Homography = homography;
        Corners = corners;
        Pose = pose;
        InlierCount = inlierCount;
    }

    /// <summary>The pack the target was registered with.</summary>
    public string Pack { get; }

    /// <summary>The target's name.</summary>
    public string Name { get; }

    /// <summary>The tracking status for this frame.</summary>
    public TrackingStatus Status { get; }

    /// <summary>Row-major 3×3 homography from reference-image pixels to frame pixels; null without a pose.</summary>
    public IReadOnlyList<double>? Homography { get; }

    /// <summary>The page's outer corners in frame pixels (top-left, top-right, bottom-right, bottom-left); null without a pose.</summary>
    public IReadOnlyList<Vector2>? Corners { get; }

    /// <summary>The page's pose relative to the camera; null without a pose.</summary>
    public TargetPose? Pose { get; }

    /// <summary>Points that agreed with the homography in this frame (0 when held or not seen).</summary>
    public int InlierCount { get; }

    /// <summary>True for the statuses that carry a pose (everything but no pose).</summary>
    public bool HasPose => Status != TrackingStatus.NoPose;
}
