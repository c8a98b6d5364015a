namespace Quillora.Platform.Web;

/// <summary>A cancellation that fires when the server has been silent for the time-out; restarted at every step.</summary>
internal sealed class IdleTimeout : IDisposable
{
    private readonly CancellationTokenSource _source;
    private readonly TimeSpan _timeout;

    public IdleTimeout(TimeSpan timeout, CancellationToken abort)
    {
        _timeout = timeout;
        _source = CancellationTokenSource.CreateLinkedTokenSource(abort);
    }

    /// <summary>Cancelled by an abort or by the time-out.</summary>
    public CancellationToken Token => _source.Token;

    /// <summary>Starts the time-out again; call before every wait on the server.</summary>
    public CancellationToken Restart()
    {
        if (_timeout != Timeout.InfiniteTimeSpan)
            _source.CancelAfter(_timeout);
        return _source.Token;
    }

    public void Dispose() => _source.Dispose();
}
