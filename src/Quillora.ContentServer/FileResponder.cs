using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Headers;
using Microsoft.Net.Http.Headers;
using Microsoft.Win32.SafeHandles;

namespace Quillora.ContentServer;

/// <summary>
/// Serves the root's files for GET and HEAD from the very file it opened: the file is opened first, then the real
/// path of the open handle (as the system reports it) must lie inside the root, so a link swapped between a check
/// and the open can never send an outside file. Answers ranges, validators and conditional requests as a static host
/// does; no listings, no hidden files, and a name with a trailing slash is not a file.
/// </summary>
public sealed class FileResponder
{
    private readonly RequestDelegate _next;
    private readonly string _root;

    public FileResponder(RequestDelegate next, string resolvedRoot)
    {
        _next = next;
        _root = resolvedRoot;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        var method = context.Request.Method;
        if (!HttpMethods.IsGet(method) && !HttpMethods.IsHead(method))
        {
            await _next(context).ConfigureAwait(false);
            return;
        }
        using var handle = Open(context.Request.Path.Value ?? "");
        if (handle is null)
        {
            await _next(context).ConfigureAwait(false);
            return;
        }
        await RespondAsync(context, handle, HttpMethods.IsHead(method)).ConfigureAwait(false);
    }

    /// <summary>The open file a request path names inside the root, or null (missing, a folder, hidden, or really outside).</summary>
    private SafeFileHandle? Open(string requestPath)
    {
        if (requestPath.Length <= 1 || requestPath[0] != '/' || requestPath.EndsWith('/'))
            return null;
        var segments = requestPath[1..].Split('/');
        if (segments.Any(s => s.Length == 0 || s[0] == '.'))
            return null;
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(Path.Combine(_root, Path.Combine(segments)), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        var real = OpenedPath(handle);
        if (real is null || !RealPath.IsInside(real, _root) || Path.GetRelativePath(_root, real).Split(Path.DirectorySeparatorChar).Any(s => s.StartsWith('.')))
        {
            handle.Dispose();
            return null;
        }
        return handle;
    }

    /// <summary>Where an open file really is: the system's own record of the handle, links and all resolved.</summary>
    private static string? OpenedPath(SafeFileHandle handle)
    {
        var record = $"/proc/self/fd/{handle.DangerousGetHandle().ToInt64().ToString(CultureInfo.InvariantCulture)}";
        try
        {
            return new FileInfo(record).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static async Task RespondAsync(HttpContext context, SafeFileHandle handle, bool headOnly)
    {
        var length = RandomAccess.GetLength(handle);
        var modified = Truncate(new DateTimeOffset(File.GetLastWriteTimeUtc(handle), TimeSpan.Zero));
        var etag = new EntityTagHeaderValue("\"" + Convert.ToString(modified.ToFileTime() ^ length, 16) + "\"");
        var request = context.Request.GetTypedHeaders();
        var response = context.Response;
        var headers = response.GetTypedHeaders();
        headers.ETag = etag;
        headers.LastModified = modified;
        response.Headers.AcceptRanges = "bytes";

        var status = Precondition(request, etag, modified);
        if (status != StatusCodes.Status200OK)
        {
            response.StatusCode = status;
            return;
        }
        response.ContentType = ContentTypes.For(context.Request.Path.Value ?? "");

        long offset = 0, count = length;
        if (RangeOf(request, etag, modified) is { } range)
        {
            if (!TrySatisfy(range, length, out offset, out count))
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                headers.ContentRange = new ContentRangeHeaderValue(length);
                return;
            }
            response.StatusCode = StatusCodes.Status206PartialContent;
            headers.ContentRange = new ContentRangeHeaderValue(offset, offset + count - 1, length);
        }
        response.ContentLength = count;
        if (headOnly || count == 0)
            return;
        await LargeChunkFileSender.CopyAsync(handle, offset, count, response.BodyWriter, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// The conditional headers in their standard order: If-Match (strong), If-Unmodified-Since, If-None-Match (weak:
    /// W/"x" matches "x"), If-Modified-Since. 200 to go on, else 412 or 304.
    /// </summary>
    private static int Precondition(RequestHeaders request, EntityTagHeaderValue etag, DateTimeOffset modified)
    {
        if (request.IfMatch is { Count: > 0 } ifMatch)
        {
            if (!ifMatch.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(etag, useStrongComparison: true)))
                return StatusCodes.Status412PreconditionFailed;
        }
        else if (request.IfUnmodifiedSince is { } unmodifiedSince && modified > unmodifiedSince)
        {
            return StatusCodes.Status412PreconditionFailed;
        }
        if (request.IfNoneMatch is { Count: > 0 } ifNoneMatch)
            return ifNoneMatch.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(etag, useStrongComparison: false))
                ? StatusCodes.Status304NotModified
                : StatusCodes.Status200OK;
        return request.IfModifiedSince is { } modifiedSince && modified <= modifiedSince ? StatusCodes.Status304NotModified : StatusCodes.Status200OK;
    }

    /// <summary>The one byte range asked for, when If-Range allows it; several ranges or another unit are answered whole.</summary>
    private static RangeItemHeaderValue? RangeOf(RequestHeaders request, EntityTagHeaderValue etag, DateTimeOffset modified)
    {
        if (request.Range is not { Ranges.Count: 1 } range || !string.Equals(range.Unit.Value, "bytes", StringComparison.OrdinalIgnoreCase))
            return null;
        if (request.IfRange is { } ifRange)
        {
            // A resumed transfer of a file that changed must start over: only an exact validator keeps the range.
            var same = ifRange.EntityTag is { } tag ? tag.Compare(etag, useStrongComparison: true) : ifRange.LastModified == modified;
            if (!same) return null;
        }
        return range.Ranges.Single();
    }

    private static bool TrySatisfy(RangeItemHeaderValue range, long length, out long offset, out long count)
    {
        offset = 0;
        count = 0;
        if (range.From is { } from)
        {
            if (from >= length) return false;
            var to = Math.Min(range.To ?? length - 1, length - 1);
            offset = from;
            count = to - from + 1;
            return true;
        }
        if (range.To is not { } suffix || suffix <= 0 || length == 0) return false;
        count = Math.Min(suffix, length);
        offset = length - count;
        return true;
    }

    private static DateTimeOffset Truncate(DateTimeOffset time) =>
        new(time.Year, time.Month, time.Day, time.Hour, time.Minute, time.Second, TimeSpan.Zero);
}
