using System.Collections;
using System.Globalization;
using Quillora.Platform.Delivery;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Web;
using Quillora.Shell;

namespace Quillora.Content;

/// <summary>
/// One colouring book's companion videos on the book menu: their addresses and the file names paired with them by
/// position, whether all of them are on the device, and their batch download into the data folder with a file
/// counter and per-file progress. The menu's numbered fields (<c>videoLink1</c>, <c>fileName1</c>,
/// <c>isDoneVideo1</c>, …) are three of these.
/// </summary>
internal sealed class VideoBatch(string label, int marker) : ICopyAware
{
    /// <summary>The collection's content label.</summary>
    public string Label { get; } = label;

    /// <summary>The collection's marker index on the menu; -1 for a batch that stands for no marker.</summary>
    public int Marker { get; } = marker;

    /// <summary>Scene data: the video addresses.</summary>
    public string[] Links { get; set; } = [];

    /// <summary>Scene data: the local file names, one per address, same order.</summary>
    public string[] Names { get; set; } = [];

    /// <summary>All videos are present on the device (set by the video check).</summary>
    public bool Done { get; set; }

    public object CopyWith(Func<object?, object?> remap) =>
        new VideoBatch(Label, Marker) { Links = (string[])Links.Clone(), Names = (string[])Names.Clone(), Done = Done };

    /// <summary>
    /// The video check of the collection: walks its names in order, logging each one that is there, and stops at the
    /// first one missing. True only when every listed file exists; an empty list gives false.
    /// </summary>
    public bool AllPresent(GameEngine engine)
    {
        var folder = engine.DataFolder();
        var all = false;
        foreach (var name in Names)
        {
            if (IsPlainName(engine, name) && folder.Exists(name))
            {
                Log.Info("Already Downloaded : " + name);
                all = true;
                continue;
            }
            Log.Info("Not Downloaded yet : " + name);
            return false;
        }
        return all;
    }

    /// <summary>Whether every video is on the device and matches the catalogue; false for an empty list.</summary>
    public bool AllGood(GameEngine engine)
    {
        for (var i = 0; i < Links.Length; i++)
            if (i >= Names.Length || !IsPlainName(engine, Names[i]) || !CollectionVideoFiles.IsGood(engine, Links[i], Names[i])) return false;
        return Links.Length > 0;
    }

    /// <summary>
    /// The batch download: every video fetched verified against the catalogue, one already there and matching kept as
    /// it is. Without a failure it ends, once the pack is there too, in the collection's scene.
    /// </summary>
    public IEnumerator Download(LoadAssetsFromRemote menu)
    {
        var engine = menu.Engine;
        menu.BatchLabel = Label;
        menu.x = 0;
        var failed = false;
        for (var i = 0; i < Links.Length; i++)
        {
            if (Label == menu.Label)
                ShellText.Show(menu.fileNumber, ShellPhrases.File.In(menu.Language) + $"{(menu.x + 1).ToString(CultureInfo.InvariantCulture)}/{Links.Length.ToString(CultureInfo.InvariantCulture)}", menu.Language);
            if (PathOf(engine, i) is not { } path)
            {
                failed = true;
                menu.Failures.Record(menu, Label, f => f.Videos = true, ShellPhrases.UnknownError.In(menu.Language) + $"no valid file name for video {i + 1}");
                continue;
            }
            if (CollectionVideoFiles.IsGood(engine, Links[i], Names[i]))
            {
                menu.x++;
                continue;
            }
            var req = CollectionVideoFiles.Download(engine, Links[i], path, out var refusal);
            if (req is null)
            {
                failed = true;
                menu.Failures.Record(menu, Label, f => f.Videos = true, ShellPhrases.UnknownError.In(menu.Language) + refusal);
                continue;
            }
            menu.isDownload = true;
            menu.coroutine = menu.StartRoutine(menu.Downloadprogress(req));
            yield return req;
            menu.isDownload = false;
            menu.StopRoutine(menu.coroutine);
            if (req.Error == WebErrorKind.None)
            {
                menu.x++;
                if (Label == menu.Label) menu.ShowVideoProgress(1);
                continue;
            }
            failed = true;
            menu.Failures.Record(menu, Label, f => f.Videos = true, req.Error == WebErrorKind.ConnectionError
                ? ShellPhrases.CheckConnection.In(menu.Language) + req.ErrorText
                : ShellPhrases.UnknownError.In(menu.Language) + req.ErrorText);
        }
        if (failed)
        {
            // The error text and the retry button stay; the scene would open without its videos.
            menu.BatchLabel = null;
            if (Label == menu.Label) menu.loaderCircle?.SetActive(false);
            yield break;
        }
        if (menu.CollectionOf(Label) is { } collection) collection.Done = true;
        menu.Failures.Clear(Label, f => f.Videos = false);
        // The pack may still be downloading beside the videos; the scene needs both.
        var pack = menu.Packs.Of(Label);
        if (pack is { IsDone: false }) yield return pack;
        menu.BatchLabel = null;
        // The handle itself says whether the pack failed: its progress routine may not have looked yet.
        if (pack is { Status: DeliveryStatus.Failed } || menu.Failures.Of(Label) is { Pack: true })
        {
            if (Label == menu.Label) menu.loaderCircle?.SetActive(false);
            yield break;
        }
        if (Label != menu.Label) yield break;
        if (menu.yessBt is not null) menu.yessBt.Interactable = true;
        menu.ShowStatus(ShellPhrases.DownloadCompleted.In(menu.Language));
        menu.loaderCircle?.SetActive(true);
        yield return Wait.Seconds(LoadAssetsFromRemote.CollectionSceneDelay);
        if (Label == menu.Label) menu.LoadScene(Label + "Scene");
    }

    /// <summary>The data-folder path of the name paired with address <paramref name="index"/>; null when there is none or it is no plain file name.</summary>
    private string? PathOf(GameEngine engine, int index)
    {
        if (index >= Names.Length || !IsPlainName(engine, Names[index])) return null;
        return engine.DataFolder().PathOf(Names[index]);
    }

    /// <summary>Video files lie directly in the data folder: a name with a folder part or a NUL is refused.</summary>
    private static bool IsPlainName(GameEngine engine, string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\', '\0']) < 0 && name is not ("." or "..") && engine.DataFolder().IsInside(name);
}
