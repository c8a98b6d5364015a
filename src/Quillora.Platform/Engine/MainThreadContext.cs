using System.Collections.Concurrent;

namespace Quillora.Platform.Engine;

/// <summary>
/// Brings the continuations of awaited tasks back to the engine's main thread: code that awaits inside a component
/// call resumes in the next frame, at the point where routines resume, so it may touch scene objects freely.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly GameEngine _engine;

    public MainThreadContext(GameEngine engine) => _engine = engine;

    public int MainThreadId { get; set; } = Environment.CurrentManagedThreadId;

    /// <summary>Longest wait of a worker for the main thread to run what it sent.</summary>
    private static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(60);

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == MainThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Post(s =>
        {
            try
            {
                d(s);
            }
            finally
            {
                done.Set();
            }
        }, state);
        // A main thread that never comes back to its queue (it waits on this very worker) would hang both for ever.
        if (!done.Wait(SendTimeout)) throw new TimeoutException($"the main thread did not run a sent call within {SendTimeout.TotalSeconds:0} s");
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the continuations queued so far (not those they queue themselves: those wait for the next frame).</summary>
    public void RunQueued()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                _engine.Log.Error($"an awaited continuation failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
