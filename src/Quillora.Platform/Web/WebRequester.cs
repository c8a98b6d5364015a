using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Quillora.Platform.Web;

/// <summary>
/// Starts web requests as the app needs them: HEAD with headers and the final address, locating where an address
/// leads, GET into a file,
/// GET into memory, and resumable verified downloads. Each call returns at once with a <see cref="WebOperation"/>.
/// </summary>
public sealed class WebRequester : IDisposable
{
    /// <summary>Size of the pieces a body is read in; large enough that loopback transfers are not bound by calls.</summary>
    internal const int BufferSize = 256 * 1024;

    private readonly HttpClient _client;

    public WebRequester(WebRequestSettings? settings = null)
    {
        Settings = settings ?? new WebRequestSettings();
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = Settings.Timeout,
            UseCookies = false,
        };
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The limits every request of this requester keeps.</summary>
    public WebRequestSettings Settings { get; }

    /// <summary>A HEAD request; the result holds the status, the headers and the address after redirects.</summary>
    public WebOperation Head(string address, IReadOnlyDictionary<string, string>? headers = null) =>
        Start(Parse(address), async (op, trace, idle) =>
        {
            using var response = await SendAsync(HttpMethod.Head, trace, headers, null, idle).ConfigureAwait(false);
            ThrowOnErrorStatus(response, trace);
            return trace.ToResponse();
        });

    /// <summary>
    /// Finds where an address leads: follows its redirects with HEAD and reports the address reached, its status and
    /// headers, whatever that status is (a 404 page is still the page reached). Where HEAD is refused (405 or 501),
    /// one GET takes its place whose body is never read. Fails only when no answer came, on a redirect loop or a
    /// redirect off the web.
    /// </summary>
    public WebOperation Locate(string address, IReadOnlyDictionary<string, string>? headers = null) =>
        Start(Parse(address), async (op, trace, idle) =>
        {
            using (var response = await SendAsync(HttpMethod.Head, trace, headers, null, idle).ConfigureAwait(false))
            {
                if (!IsHeadRefused(response.StatusCode))
                    return trace.ToResponse();
            }
            // The GET starts where HEAD was refused; disposing it unread drops the body with the connection.
            using (await SendAsync(HttpMethod.Get, trace, headers, null, idle).ConfigureAwait(false))
                return trace.ToResponse();
        });

    /// <summary>A GET whose body is kept in memory (<see cref="WebResponse.Bytes"/>, <see cref="WebResponse.Text"/>).</summary>
    public WebOperation Get(string address, IReadOnlyDictionary<string, string>? headers = null) =>
        Start(Parse(address), async (op, trace, idle) =>
        {
            using var response = await SendAsync(HttpMethod.Get, trace, headers, null, idle).ConfigureAwait(false);
            var length = response.Content.Headers.ContentLength;
            if (length > Settings.MaxMemoryBytes)
                throw new WebFailure(WebErrorKind.DataError, $"Body of {length} bytes is larger than {Settings.MaxMemoryBytes}", trace.ToResponse());
            using var memory = new MemoryStream(length is { } n ? (int)Math.Min(n, Array.MaxLength) : 0);
            await CopyBodyAsync(response, memory, 0, length, op, trace, idle).ConfigureAwait(false);
            var bytes = memory.ToArray();
            ThrowOnErrorStatus(response, trace, bytes);
            return trace.ToResponse(bytes: bytes);
        });

    /// <summary>
    /// A GET whose body goes into <paramref name="filePath"/>: written under a temporary name beside it and moved
    /// in place on success; on failure, error status or abort the temporary file is removed and the target left as it was.
    /// </summary>
    public WebOperation GetToFile(string address, string filePath, IReadOnlyDictionary<string, string>? headers = null) =>
        Start(Parse(address), async (op, trace, idle) =>
        {
            var full = Path.GetFullPath(filePath);
            var temp = $"{full}.{Guid.NewGuid():N}.tmp";
            try
            {
                using var response = await SendAsync(HttpMethod.Get, trace, headers, null, idle).ConfigureAwait(false);
                ThrowOnErrorStatus(response, trace);
                var received = 0L;
                await using (var file = OpenLocal(temp, FileMode.CreateNew, trace))
                    received = await CopyBodyAsync(response, file, 0, response.Content.Headers.ContentLength, op, trace, idle).ConfigureAwait(false);
                Local(() => File.Move(temp, full, overwrite: true), trace);
                return trace.ToResponse(filePath: full, received: received);
            }
            finally
            {
                TryDelete(temp);
            }
        });

    /// <summary>
    /// Downloads a file of known size and SHA-256 into <paramref name="filePath"/>, continuing <paramref name="partPath"/>
    /// with a Range request when an earlier transfer was cut. The part file is kept for a later resume when the
    /// connection fails; it is removed when its content proves wrong. The target appears only once verified.
    /// </summary>
    public WebOperation DownloadVerified(string address, string filePath, string partPath, long expectedSize, string sha256Hex) =>
        Start(Parse(address), (op, trace, idle) =>
            new ResumableDownload(this, op, trace, idle, Path.GetFullPath(filePath), Path.GetFullPath(partPath), expectedSize, sha256Hex).RunAsync());

    public void Dispose() => _client.Dispose();

    internal async Task<HttpResponseMessage> SendAsync(HttpMethod method, RequestTrace trace,
        IReadOnlyDictionary<string, string>? headers, Action<HttpRequestMessage>? configure, IdleTimeout idle)
    {
        var current = trace.Address!;
        for (var hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(method, current);
            if (headers is not null)
                foreach (var (name, value) in headers)
                    if (!request.Headers.TryAddWithoutValidation(name, value))
                        throw new WebFailure(WebErrorKind.ConnectionError, $"Header \"{name}\" cannot be sent", trace.ToResponse());
            configure?.Invoke(request);
            var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Restart()).ConfigureAwait(false);
            trace.Answered(response, current);
            if (!IsRedirect(response.StatusCode) || response.Headers.Location is not { } location)
                return response;
            response.Dispose();
            if (hop >= Settings.MaxRedirects)
                throw new WebFailure(WebErrorKind.ProtocolError, $"Redirect limit exceeded ({Settings.MaxRedirects})", trace.ToResponse());
            var next = location.IsAbsoluteUri ? location : new Uri(current, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                throw new WebFailure(WebErrorKind.ProtocolError, $"Redirect to a non-web address ({next.Scheme})", trace.ToResponse());
            if (Settings.RedirectsWithin is { } within && !IsUnder(next, within))
                throw new WebFailure(WebErrorKind.ProtocolError, $"Redirect leaves {within.GetLeftPart(UriPartial.Authority)} ({next.GetLeftPart(UriPartial.Authority)})", trace.ToResponse());
            current = next;
        }
    }

    /// <summary>
    /// Copies the body into <paramref name="target"/>, reporting progress; returns the bytes copied. The write of
    /// one piece overlaps the read of the next, so the network and the disk are both kept busy.
    /// </summary>
    internal async Task<long> CopyBodyAsync(HttpResponseMessage response, Stream target, long alreadyHeld, long? total,
        WebOperation op, RequestTrace trace, IdleTimeout idle, Action<ReadOnlySpan<byte>>? observe = null, long limit = long.MaxValue)
    {
        var current = ArrayPool<byte>.Shared.Rent(BufferSize);
        var other = ArrayPool<byte>.Shared.Rent(BufferSize);
        var pendingWrite = Task.CompletedTask;
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(idle.Restart()).ConfigureAwait(false);
            var copied = 0L;
            while (true)
            {
                var n = await body.ReadAsync(current.AsMemory(0, BufferSize), idle.Restart()).ConfigureAwait(false);
                await WriteFinished(pendingWrite, trace).ConfigureAwait(false);
                if (n == 0)
                    return copied;
                if (copied + n > limit)
                    throw new WebFailure(WebErrorKind.DataError, $"Body is longer than the expected {limit} bytes", trace.ToResponse());
                if (target is MemoryStream && copied + n > Settings.MaxMemoryBytes)
                    throw new WebFailure(WebErrorKind.DataError, $"Body is larger than {Settings.MaxMemoryBytes} bytes", trace.ToResponse());
                observe?.Invoke(current.AsSpan(0, n));
                pendingWrite = target.WriteAsync(current.AsMemory(0, n), op.AbortToken).AsTask();
                copied += n;
                op.ReportProgress(alreadyHeld + copied, total is { } t ? alreadyHeld + t : null);
                (current, other) = (other, current);
            }
        }
        finally
        {
            // The buffers go back only once no write uses them any more.
            try
            {
                await pendingWrite.ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or UnauthorizedAccessException)
            {
            }
            ArrayPool<byte>.Shared.Return(current);
            ArrayPool<byte>.Shared.Return(other);
        }
    }

    private static async Task WriteFinished(Task write, RequestTrace trace)
    {
        try
        {
            await write.ConfigureAwait(false);
        }
        catch (IOException e)
        {
            throw new WebFailure(WebErrorKind.DataError, "Cannot write the download: " + e.Message, trace.ToResponse(), e);
        }
    }

    internal static void ThrowOnErrorStatus(HttpResponseMessage response, RequestTrace trace, byte[]? body = null)
    {
        if ((int)response.StatusCode >= 400)
            throw new WebFailure(WebErrorKind.ProtocolError, StatusLine(response), trace.ToResponse(bytes: body));
    }

    internal static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    internal static FileStream OpenLocal(string path, FileMode mode, RequestTrace trace) =>
        Local(() => new FileStream(path, mode, FileAccess.ReadWrite, FileShare.None, bufferSize: 1), trace);

    internal static T Local<T>(Func<T> action, RequestTrace trace)
    {
        try
        {
            return action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WebFailure(WebErrorKind.DataError, e.Message, trace.ToResponse(), e);
        }
    }

    internal static void Local(Action action, RequestTrace trace) => Local(() => { action(); return 0; }, trace);

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool IsHeadRefused(HttpStatusCode code) =>
        code is HttpStatusCode.MethodNotAllowed or HttpStatusCode.NotImplemented;

    private static bool IsUnder(Uri address, Uri within) =>
        string.Equals(address.Scheme, within.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(address.IdnHost, within.IdnHost, StringComparison.OrdinalIgnoreCase)
        && address.Port == within.Port
        && address.AbsolutePath.StartsWith(within.AbsolutePath, StringComparison.Ordinal);

    private static bool IsRedirect(HttpStatusCode code) =>
        code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static Uri? Parse(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : null;

    private WebOperation Start(Uri? address, Func<WebOperation, RequestTrace, IdleTimeout, Task<WebResponse>> body)
    {
        var op = new WebOperation(address);
        var trace = new RequestTrace(address);
        if (address is null)
        {
            op.Finish(trace.ToResponse(), WebErrorKind.ConnectionError, "Invalid address: not an http or https address");
            return op;
        }
        _ = Task.Run(async () =>
        {
            using var idle = new IdleTimeout(Settings.Timeout, op.AbortToken);
            try
            {
                var result = await body(op, trace, idle).ConfigureAwait(false);
                op.Finish(result, WebErrorKind.None, "");
            }
            catch (Exception e) when (op.AbortRequested && e is OperationCanceledException or IOException or HttpRequestException or WebFailure)
            {
                op.Finish(trace.ToResponse(), WebErrorKind.ConnectionError, "Request aborted");
            }
            catch (WebFailure f)
            {
                op.Finish(f.Response ?? trace.ToResponse(), f.Kind, f.Message);
            }
            catch (OperationCanceledException)
            {
                op.Finish(trace.ToResponse(), WebErrorKind.ConnectionError, "Request timeout");
            }
            catch (HttpRequestException e)
            {
                op.Finish(trace.ToResponse(), WebErrorKind.ConnectionError, Describe(e));
            }
            catch (IOException e)
            {
                op.Finish(trace.ToResponse(), WebErrorKind.ConnectionError, Describe(e));
            }
            catch (Exception e)
            {
                // Anything else is our fault, not the network's; it still ends the operation instead of hanging it.
                op.Finish(trace.ToResponse(), WebErrorKind.DataError, e.GetType().Name + ": " + e.Message);
            }
        });
        return op;
    }

    private static string Describe(Exception e) =>
        e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal)
            ? $"{e.Message} ({inner.Message})"
            : e.Message;
}
