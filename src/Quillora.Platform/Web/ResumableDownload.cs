using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Quillora.Platform.Web;

/// <summary>
/// One verified download: continues a part file with a Range request, checks length and SHA-256 over the
/// whole file, and only then renames it to its final name.
/// </summary>
internal sealed class ResumableDownload
{
    /// <summary>Whole-file attempts: a resumed part that proves stale is thrown away and fetched once more from the start.</summary>
    private const int MaxAttempts = 2;

    private readonly WebRequester _requester;
    private readonly WebOperation _op;
    private readonly RequestTrace _trace;
    private readonly IdleTimeout _idle;
    private readonly string _filePath;
    private readonly string _partPath;
    private readonly long _expectedSize;
    private readonly string _sha256;

    public ResumableDownload(WebRequester requester, WebOperation op, RequestTrace trace, IdleTimeout idle,
        string filePath, string partPath, long expectedSize, string sha256Hex)
    {
        _requester = requester;
        _op = op;
        _trace = trace;
        _idle = idle;
        _filePath = filePath;
        _partPath = partPath;
        _expectedSize = expectedSize;
        _sha256 = sha256Hex.ToLowerInvariant();
    }

    public async Task<WebResponse> RunAsync()
    {
        if (_expectedSize < 0 || _sha256.Length != 64 || !_sha256.All(Uri.IsHexDigit))
            throw new WebFailure(WebErrorKind.DataError, "Expected size or SHA-256 is malformed", _trace.ToResponse());
        for (var attempt = 1; ; attempt++)
        {
            (bool Resumed, string Digest, long Received) outcome;
            try
            {
                outcome = await TransferAsync().ConfigureAwait(false);
            }
            catch (WebFailure f) when (f.Kind == WebErrorKind.DataError)
            {
                // Bytes that proved wrong, or a disk that cannot take them, are no base for a resume.
                WebRequester.TryDelete(_partPath);
                throw;
            }
            var (resumed, digest, received) = outcome;
            if (digest == _sha256)
            {
                WebRequester.Local(() => File.Move(_partPath, _filePath, overwrite: true), _trace);
                return _trace.ToResponse(filePath: _filePath, received: received);
            }
            WebRequester.TryDelete(_partPath);
            if (!resumed || attempt >= MaxAttempts)
                throw new WebFailure(WebErrorKind.DataError, $"SHA-256 mismatch: expected {_sha256}, got {digest}", _trace.ToResponse());
        }
    }

    /// <summary>Brings the part file to the expected length; returns whether it continued earlier bytes, and the digest.</summary>
    private async Task<(bool Resumed, string Digest, long Received)> TransferAsync()
    {
        await using var part = WebRequester.OpenLocal(_partPath, FileMode.OpenOrCreate, _trace);
        var held = part.Length;
        if (held > _expectedSize)
        {
            WebRequester.Local(() => part.SetLength(0), _trace);
            held = 0;
        }
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (held > 0)
            await HashExistingAsync(part, held, hash).ConfigureAwait(false);
        var resumed = held > 0;
        _op.ReportProgress(held, _expectedSize);
        var received = 0L;
        if (held < _expectedSize)
        {
            var from = held;
            using var response = await _requester.SendAsync(HttpMethod.Get, _trace, null,
                r => { if (from > 0) r.Headers.Range = new RangeHeaderValue(from, null); }, _idle).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // The server's file is no longer than what we hold: our part cannot be a prefix of the catalogue's file.
                WebRequester.Local(() => part.SetLength(0), _trace);
                return (true, "", 0);
            }
            WebRequester.ThrowOnErrorStatus(response, _trace);
            if (response.StatusCode == HttpStatusCode.PartialContent)
            {
                var range = response.Content.Headers.ContentRange;
                if (range?.From != held)
                    throw new WebFailure(WebErrorKind.DataError, $"Server answered a range from {range?.From} instead of {held}", _trace.ToResponse());
                if (range.Length is { } length && length != _expectedSize)
                    throw WrongSize(part, length);
            }
            else
            {
                if (response.Content.Headers.ContentLength is { } length && length != _expectedSize)
                    throw WrongSize(part, length);
                // A server without range support sends the whole file again.
                WebRequester.Local(() => part.SetLength(0), _trace);
                hash.Dispose();
                return await RestartWholeAsync(part, response).ConfigureAwait(false);
            }
            part.Position = held;
            received = await _requester.CopyBodyAsync(response, part, held, _expectedSize - held, _op, _trace, _idle,
                hash.AppendData, _expectedSize - held).ConfigureAwait(false);
        }
        return Finish(part, hash, resumed, held + received, received);
    }

    /// <summary>The server's file has another size than expected: no resume can fix that, so the part goes too.</summary>
    private WebFailure WrongSize(FileStream part, long serverSize)
    {
        WebRequester.Local(() => part.SetLength(0), _trace);
        return new WebFailure(WebErrorKind.DataError, $"Size mismatch: the server's file has {serverSize} bytes, expected {_expectedSize}", _trace.ToResponse());
    }

    private async Task<(bool, string, long)> RestartWholeAsync(FileStream part, HttpResponseMessage response)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        part.Position = 0;
        var received = await _requester.CopyBodyAsync(response, part, 0, _expectedSize, _op, _trace, _idle,
            hash.AppendData, _expectedSize).ConfigureAwait(false);
        return Finish(part, hash, false, received, received);
    }

    private (bool, string, long) Finish(FileStream part, IncrementalHash hash, bool resumed, long length, long received)
    {
        if (length < _expectedSize)
            throw new WebFailure(WebErrorKind.ConnectionError, $"Transfer ended after {length} of {_expectedSize} bytes", _trace.ToResponse());
        // On disk before the rename, so a crash right after it cannot leave a verified name over missing bytes.
        WebRequester.Local(() => part.Flush(flushToDisk: true), _trace);
        return (resumed, Convert.ToHexStringLower(hash.GetHashAndReset()), received);
    }

    private async Task HashExistingAsync(FileStream part, long held, IncrementalHash hash)
    {
        var buffer = new byte[WebRequester.BufferSize];
        part.Position = 0;
        var left = held;
        while (left > 0)
        {
            var n = await part.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), _op.AbortToken).ConfigureAwait(false);
            if (n == 0)
                break;
            hash.AppendData(buffer, 0, n);
            left -= n;
        }
    }
}
