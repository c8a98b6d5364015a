namespace Quillora.Platform.Tracking;

/// <summary>How well the tracker knows where a target is in the current frame (meanings in docs/TRACKING.md).</summary>
public enum TrackingStatus
{
    /// <summary>Not seen, lost for longer than the extended-tracking window, or never findable.</summary>
    NoPose,

    /// <summary>Seen, but the pose rests on too few points to be trusted (partly covered, far, blurred).</summary>
    Limited,

    /// <summary>Found by detection in this frame for the first time; not yet confirmed by a second frame.</summary>
    Detected,

    /// <summary>Followed from frame to frame with enough consistent points.</summary>
    Tracked,

    /// <summary>Not seen in this frame but seen moments ago; the last pose is held for a short window.</summary>
    ExtendedTracked,
}
