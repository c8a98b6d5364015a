using Quillora.Platform.Engine;

namespace Quillora.ContentServer.Tests.Support;

/// <summary>Waits for conditions the way a routine would poll them, with a generous bound so a hang fails instead of blocking.</summary>
public static class Wait
{
    /// <summary>Bound on any wait; only reached when something is broken.</summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    public static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("gave up waiting for " + what);
            await Task.Delay(5);
        }
    }

    public static Task Done(IPendingOperation op) => Until(() => op.IsDone, "the operation to finish");
}
