using Quillora.Platform.Engine;

namespace Quillora.Platform.Web;

/// <summary>
/// One web request in flight. The transfer runs on the thread pool; every member may be read from the main
/// thread at any time. <see cref="Result"/>, <see cref="Error"/> and <see cref="ErrorText"/> are final once
/// <see cref="IsDone"/> is true.
/// </summary>
public sealed class WebOperation : IPendingOperation
{
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _done;
    private volatile bool _aborted;
    private double _progress;
    private long _bytesReceived;
    private WebResponse? _result;
    private WebErrorKind _error;
    private string _errorText = "";

    internal WebOperation(Uri? address) => Address = address;

    /// <summary>The address first asked for; null when the given text was not a web address.</summary>
    public Uri? Address { get; }

    /// <summary>True once the request has ended in any way.</summary>
    public bool IsDone => _done;

    /// <summary>Downloaded fraction of the body, 0 to 1 (0 while the server gives no length); 1 once done with success.</summary>
    public float Progress => (float)Volatile.Read(ref _progress);

    /// <summary>Body bytes on hand so far (for resumed downloads, including those kept from earlier).</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>The answer; null until done, never null after.</summary>
    public WebResponse? Result => _done ? _result : null;

    /// <summary>Why the request failed, or <see cref="WebErrorKind.None"/>.</summary>
    public WebErrorKind Error => _done ? _error : WebErrorKind.None;

    /// <summary>A one-line description of the failure; empty on success.</summary>
    public string ErrorText => _done ? _errorText : "";

    /// <summary>True when the request ended because <see cref="Abort"/> was called.</summary>
    public bool IsAborted => _done && _aborted;

    /// <summary>Completes when the request ends; it never faults.</summary>
    public Task Completion => _completion.Task;

    /// <summary>Stops the transfer; it ends as a connection error "Request aborted". No effect once done.</summary>
    public void Abort()
    {
        if (_done)
            return;
        _aborted = true;
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    internal CancellationToken AbortToken => _abort.Token;

    internal bool AbortRequested => _aborted;

    internal void ReportProgress(long received, long? total)
    {
        Interlocked.Exchange(ref _bytesReceived, received);
        if (total is > 0)
            Volatile.Write(ref _progress, Math.Clamp((double)received / total.Value, 0, 1));
    }

    internal void Finish(WebResponse result, WebErrorKind error, string errorText)
    {
        _result = result;
        _error = error;
        _errorText = errorText;
        if (error == WebErrorKind.None)
            Volatile.Write(ref _progress, 1);
        _done = true;
        _abort.Dispose();
        _completion.TrySetResult();
    }
}
