namespace Quillora.Stories;

/// <summary>How one start-routine story loader differs from the others of its kind.</summary>
/// <param name="InitializesFirst">Initialises the content service before loading, and stops on failure.</param>
/// <param name="TrackingRootFirst">Checks a template for the tracking root before the manager carrier.</param>
/// <param name="WaitsUntilDone">Waits once more, frame by frame, until the load says it is done.</param>
/// <param name="ReportsLoadFailure">Logs a failed load and keeps the indicator, instead of going on silently.</param>
public sealed record StartRoutineOptions(bool InitializesFirst = false, bool TrackingRootFirst = false, bool WaitsUntilDone = false, bool ReportsLoadFailure = false);
