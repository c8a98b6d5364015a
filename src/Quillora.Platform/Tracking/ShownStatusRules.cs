namespace Quillora.Platform.Tracking;

/// <summary>The table of which statuses each filter counts as shown; no pose and detected never do.</summary>
public static class ShownStatusRules
{
    /// <summary>True when <paramref name="status"/> counts as shown under <paramref name="filter"/>.</summary>
    public static bool IsShown(this ShownStatuses filter, TrackingStatus status) => status switch
    {
        TrackingStatus.Tracked => true,
        TrackingStatus.ExtendedTracked => filter is ShownStatuses.TrackedOrExtended or ShownStatuses.TrackedExtendedOrLimited,
        TrackingStatus.Limited => filter is ShownStatuses.TrackedExtendedOrLimited,
        _ => false,
    };
}
