using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace Quillora.ContentServer;

/// <summary>
/// Short addresses for demo viewer QR codes: "/v/{id}" redirects to the profile address carrying the payload
/// kept in "viewers/{id}.txt" under the root.
/// </summary>
public sealed partial class ViewerRedirects
{
    /// <summary>The path of the profile page the short addresses lead to.</summary>
    public const string ProfilePath = "/viewer/profile";

    /// <summary>A payload file larger than this is not a viewer profile; real ones are a few hundred bytes.</summary>
    private const int MaxPayloadBytes = 4096;

    private readonly string _resolvedRoot;

    public ViewerRedirects(string resolvedRoot) => _resolvedRoot = resolvedRoot;

    /// <summary>Answers "/v/{id}": 302 to the profile address, or 404 for an unknown id or a bad payload file.</summary>
    public IResult Redirect(string id)
    {
        var payload = ReadPayload(id);
        return payload is null
            ? Results.NotFound()
            : Results.Redirect(ProfilePath + "?p=" + payload, permanent: false);
    }

    /// <summary>Answers the profile address with a short text page.</summary>
    public static IResult Profile(HttpRequest request)
    {
        var p = request.Query["p"].ToString();
        return Results.Text($"Quillora viewer profile\npayload length: {p.Length}\n", "text/plain; charset=utf-8");
    }

    /// <summary>The payload for an id in the URL-safe base64 form without padding, or null.</summary>
    public string? ReadPayload(string id)
    {
        if (!IdPattern().IsMatch(id))
            return null;
        var file = Path.Combine(_resolvedRoot, "viewers", id + ".txt");
        var resolved = RealPath.Resolve(file);
        if (resolved is null || !RealPath.IsInside(resolved, _resolvedRoot) || !File.Exists(resolved))
            return null;
        if (new FileInfo(resolved).Length > MaxPayloadBytes)
            return null;
        var text = File.ReadAllText(resolved).Trim();
        if (text.Length == 0 || !Base64Pattern().IsMatch(text))
            return null;
        // In an address the payload must survive unescaped: the scanner reads it raw after "?p=".
        return text.TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\z")]
    private static partial Regex IdPattern();

    [GeneratedRegex("^[A-Za-z0-9+/_-]+={0,2}\\z")]
    private static partial Regex Base64Pattern();
}
