namespace Quillora.Platform.Engine;

/// <summary>
/// Anything a routine can wait for: it resumes on the first frame where <see cref="IsDone"/> is true.
/// Content-delivery handles, web requests and scene loads all implement it.
/// </summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}
