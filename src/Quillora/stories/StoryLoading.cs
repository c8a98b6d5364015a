namespace Quillora.Stories;

/// <summary>How a story's loader runs, as the twelve loaders have always differed.</summary>
/// <param name="Routine">The loader's start routine: <see cref="StoryRoutine"/>.</param>
/// <param name="Options">For <see cref="StoryRoutine.HoldsIndicator"/>: how it differs from the others of its kind.</param>
public sealed record StoryLoading(StoryRoutine Routine, StartRoutineOptions? Options = null);

/// <summary>The three start routines of the story loaders.</summary>
public enum StoryRoutine
{
    /// <summary>Loads, copies each template as it is checked, and hides the indicator 2 s later.</summary>
    HoldsIndicator,

    /// <summary>Loads, copies the tracking root and the manager carriers, and hides the indicator at once.</summary>
    HidesIndicator,

    /// <summary>Initialises the content service first, then as <see cref="HidesIndicator"/>.</summary>
    InitializesThenHides,
}
