using Quillora.Platform.Engine;

namespace Quillora.Platform.Delivery;

/// <summary>
/// Handle of a content-delivery operation. The work runs on the thread pool; the handle may be polled from the
/// main thread at any time. A routine waits for it through <see cref="IPendingOperation"/>, a task through <see cref="Task"/>.
/// </summary>
public abstract class DeliveryOperation : IPendingOperation
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile int _status = (int)DeliveryStatus.None;
    private volatile bool _released;
    private double _downloaded;
    private long _downloadedBytes;
    private long _totalBytes;
    private Exception? _exception;

    /// <summary>True once the operation has ended, with success or failure.</summary>
    public bool IsDone => _status != (int)DeliveryStatus.None;

    /// <summary>None while running, then Succeeded or Failed.</summary>
    public DeliveryStatus Status => (DeliveryStatus)_status;

    /// <summary>Completion as a fraction 0 to 1 (not a percentage): 1 once done.</summary>
    public float PercentComplete => IsDone ? 1f : DownloadedFraction;

    /// <summary>Downloaded fraction 0 to 1 of the bytes this operation has to fetch; 1 when there was nothing to fetch.</summary>
    public float DownloadedFraction => (float)Volatile.Read(ref _downloaded);

    /// <summary>Bytes on hand of those this operation has to fetch.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>Bytes this operation has to fetch (files missing from the cache when it started).</summary>
    public long TotalBytes => Interlocked.Read(ref _totalBytes);

    /// <summary>The failure, once <see cref="Status"/> is Failed; else null.</summary>
    public Exception? OperationException => IsDone ? _exception : null;

    /// <summary>The failure's full text (kind, message and trace); empty unless failed.</summary>
    public string ExceptionText => OperationException?.ToString() ?? "";

    /// <summary>False once released.</summary>
    public bool IsValid => !_released;

    /// <summary>Completes when the operation ends; it never faults.</summary>
    public abstract Task Task { get; }

    /// <summary>Frees the handle; a running operation is stopped (a download ends as failed, leaving nothing partial in the cache).</summary>
    public void Release()
    {
        if (_released)
            return;
        _released = true;
        Abort();
    }

    /// <summary>Stops a running operation; it ends as failed. No effect once done.</summary>
    public void Abort()
    {
        if (IsDone)
            return;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    internal CancellationToken CancelToken => _cancel.Token;

    internal void ReportBytes(long downloaded, long total)
    {
        Interlocked.Exchange(ref _totalBytes, total);
        Interlocked.Exchange(ref _downloadedBytes, downloaded);
        Volatile.Write(ref _downloaded, total <= 0 ? 1 : Math.Clamp((double)downloaded / total, 0, 1));
    }

    private protected void End(Exception? failure)
    {
        _exception = failure;
        if (failure is null)
            Volatile.Write(ref _downloaded, 1);
        _status = (int)(failure is null ? DeliveryStatus.Succeeded : DeliveryStatus.Failed);
    }
}
