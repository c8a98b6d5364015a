using System.Collections;
using System.Globalization;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Web;
using Quillora.Shell;

namespace Quillora.Content;

/// <summary>
/// What each book on the menu still needs: the markers of the books whose pack (and, for a collection, videos) are
/// not on the device, and the size probe of a collection's videos.
/// </summary>
internal sealed class BookSizes
{
    // Labels whose probe runs: the busy indicator stays while the book shown is one of them.
    private readonly HashSet<string> _probing = new(StringComparer.Ordinal);

    /// <summary>Shows the marker of every story whose pack still needs a download; hides it when cached.</summary>
    public void UpdateStoryMarkers(LoadAssetsFromRemote menu)
    {
        for (var i = 0; i < LoadAssetsFromRemote.StoryLabels.Count; i++)
            menu.Marker(i)?.SetActive(LoadAssetsFromRemote.CachedReading(menu.SizeOf(LoadAssetsFromRemote.StoryLabels[i])) != 0);
    }

    /// <summary>Hides the marker of each collection whose pack is cached and whose videos are all present.</summary>
    public void UpdateCollectionMarkers(LoadAssetsFromRemote menu)
    {
        foreach (var label in (string[])["Land", "Sea", "Birds"])
        {
            var collection = menu.CollectionOf(label)!;
            if (LoadAssetsFromRemote.CachedReading(menu.SizeOf(label)) == 0 && collection.Done) menu.Marker(collection.Marker)?.SetActive(false);
        }
    }

    /// <summary>
    /// The size probe of a collection: the sum of its videos' "Content-Length" headers (kept in the menu's
    /// <c>size</c>) and what its pack still needs, shown in megabytes.
    /// </summary>
    public IEnumerator Probe(LoadAssetsFromRemote menu, string[] videoLink)
    {
        var label = menu.Label;
        _probing.Add(label);
        menu.size = 0;
        foreach (var address in videoLink)
        {
            var head = menu.Engine.WebRequester().Head(menu.ResolveAddress(address));
            yield return head;
            switch (head.Error)
            {
                case WebErrorKind.ConnectionError:
                    menu.Failures.Record(menu, label, f => f.Probe = true, ShellPhrases.CheckConnection.In(menu.Language) + head.ErrorText);
                    continue;
                case WebErrorKind.ProtocolError or WebErrorKind.DataError:
                    // The length of an error page is not the video's; the address counts 0 bytes.
                    menu.Failures.Record(menu, label, f => f.Probe = true, ShellPhrases.UnknownError.In(menu.Language) + head.ErrorText);
                    continue;
            }
            menu.size += ContentLengthOf(head.Result!, address);
        }
        var pack = menu.SizeOf(label);
        if (pack is { IsDone: false }) yield return pack;
        _probing.Remove(label);
        // The busy indicator goes once the book shown waits for nothing; another book's probe may still run.
        if (!_probing.Contains(menu.Label)) menu.loaderCircle?.SetActive(false);
        if (label != menu.Label) yield break;
        LoadAssetsFromRemote.SetText(menu.downloadSize, LoadAssetsFromRemote.Megabytes(menu.size + (LoadAssetsFromRemote.CachedReading(pack) ?? 0)));
    }

    private static long ContentLengthOf(WebResponse response, string address)
    {
        var header = response.Headers["Content-Length"];
        if (header is null) return 0;
        if (long.TryParse(header.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
        Log.Warning($"book menu: \"{address}\" gave the Content-Length \"{header}\", counted as 0");
        return 0;
    }
}
