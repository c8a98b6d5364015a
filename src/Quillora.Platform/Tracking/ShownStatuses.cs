namespace Quillora.Platform.Tracking;

/// <summary>Which tracking statuses count as "shown" for a target-event handler.</summary>
public enum ShownStatuses
{
    /// <summary>Only tracked.</summary>
    TrackedOnly,

    /// <summary>Tracked or extended tracked.</summary>
    TrackedOrExtended,

    /// <summary>Tracked, extended tracked or limited.</summary>
    TrackedExtendedOrLimited,
}
