using Quillora.Platform.Engine;

namespace Quillora.Platform.Tracking;

/// <summary>
/// The default handler of an image target's status reports. It decides with <see cref="Filter"/> whether the target
/// counts as shown before and after each report, runs <see cref="OnTrackingFound"/> when it becomes shown and
/// <see cref="OnTrackingLost"/> when it stops being shown; on the very first report of a target that is not shown it
/// runs <see cref="OnTrackingLost"/> once, so every page starts hidden. The defaults switch the content's renderers,
/// colliders and canvases (everything <see cref="ISwitchableContent"/> under the object, inactive parts included)
/// and then raise <see cref="TargetFoundEvent"/> / <see cref="TargetLostEvent"/>. Objects are never deactivated.
/// </summary>
public class TargetEventHandler : Component
{
    private TrackingStatus _previous = TrackingStatus.NoPose;
    private bool _hadReport;

    /// <summary>Scene data: which statuses count as shown.</summary>
    public ShownStatuses Filter { get; set; } = ShownStatuses.TrackedOrExtended;

    /// <summary>Raised after the content is shown; bindings from scene data, then code listeners, in the order added.</summary>
    public UiEvent TargetFoundEvent { get; set; } = new();

    /// <summary>Raised after the content is hidden; bindings from scene data, then code listeners, in the order added.</summary>
    public UiEvent TargetLostEvent { get; set; } = new();

    /// <summary>The last status reported to this handler (no pose before the first report).</summary>
    public TrackingStatus LastStatus => _previous;

    /// <summary>True once a report was received.</summary>
    public bool HasReport => _hadReport;

    /// <summary>True while the target counts as shown (false before the first report).</summary>
    public bool IsShown => _hadReport && Filter.IsShown(_previous);

    /// <summary>The target component on the same object, or null.</summary>
    public ImageTarget? Target => Get<ImageTarget>();

    /// <summary>Takes a status report of the target (the tracker calls this through <see cref="ImageTarget"/>).</summary>
    public void HandleStatus(TrackingStatus status)
    {
        var first = !_hadReport;
        var wasShown = Filter.IsShown(_previous);
        var isShown = Filter.IsShown(status);
        _previous = status;
        _hadReport = true;

        if (isShown && (first || !wasShown)) OnTrackingFound();
        else if (!isShown && (first || wasShown)) OnTrackingLost();
    }

    /// <summary>Shows the content, then raises the target-found event.</summary>
    protected virtual void OnTrackingFound()
    {
        SwitchContent(true);
        TargetFoundEvent.Invoke();
    }

    /// <summary>Hides the content, then raises the target-lost event.</summary>
    protected virtual void OnTrackingLost()
    {
        SwitchContent(false);
        TargetLostEvent.Invoke();
    }

    /// <summary>Enables or disables every renderer, collider and canvas under the object.</summary>
    protected void SwitchContent(bool enabled)
    {
        foreach (var part in Owner.FindAllBelow<ISwitchableContent>(includeInactive: true).ToList())
            part.Enabled = enabled;
    }
}
