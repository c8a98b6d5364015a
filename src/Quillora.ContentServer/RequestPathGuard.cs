using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Quillora.ContentServer;

/// <summary>
/// Refuses every request path that could reach outside the root: dot segments, encoded or back slashes,
/// control characters, empty segments, a fragment mark (never sent by a client, and it would hide what follows it
/// from this check), and links whose target leaves the root. The file itself is checked again once it is open.
/// </summary>
public sealed class RequestPathGuard
{
    private readonly RequestDelegate _next;
    private readonly string _resolvedRoot;

    public RequestPathGuard(RequestDelegate next, string resolvedRoot)
    {
        _next = next;
        _resolvedRoot = resolvedRoot;
    }

    public Task InvokeAsync(HttpContext context)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        var verdict = Check(raw, _resolvedRoot);
        if (verdict != StatusCodes.Status200OK)
        {
            context.Response.StatusCode = verdict;
            return Task.CompletedTask;
        }
        return _next(context);
    }

    /// <summary>200 when the raw request target may be served, else the status to refuse it with (400 or 404).</summary>
    public static int Check(string rawTarget, string resolvedRoot)
    {
        var path = rawTarget;
        if (path.Contains('#'))
            return StatusCodes.Status400BadRequest;
        var query = path.IndexOf('?');
        if (query >= 0)
            path = path[..query];
        // The absolute form ("http://host/x") only reaches here through a proxy; we are never one.
        if (!path.StartsWith('/'))
            return StatusCodes.Status400BadRequest;
        if (path.Contains('\\') || path.Contains("%2f", StringComparison.OrdinalIgnoreCase)
            || path.Contains("%5c", StringComparison.OrdinalIgnoreCase))
            return StatusCodes.Status400BadRequest;
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(path);
        }
        catch (UriFormatException)
        {
            return StatusCodes.Status400BadRequest;
        }
        if (decoded.Any(char.IsControl) || decoded.Contains('\\'))
            return StatusCodes.Status400BadRequest;
        var segments = decoded[1..].Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            var s = segments[i];
            if (s is "." or ".." || (s.Length == 0 && i < segments.Length - 1))
                return StatusCodes.Status400BadRequest;
        }
        var local = Path.Combine(resolvedRoot, Path.Combine(segments.Where(s => s.Length > 0).ToArray()));
        var resolved = RealPath.Resolve(local);
        if (resolved is null || !RealPath.IsInside(resolved, resolvedRoot))
            return StatusCodes.Status404NotFound;
        return StatusCodes.Status200OK;
    }
}
