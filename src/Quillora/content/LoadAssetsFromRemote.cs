using System.Collections;
using System.Globalization;
using Quillora.Platform.Delivery;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;
using Quillora.Platform.Web;

/// <summary>
/// The book menu: marks the books whose pack still needs a download, opens a book's scene ("Label" + "Scene") or
/// shows its download size, downloads the pack with a progress bar and, for the three colouring books, their
/// companion videos into the data folder. Failures end in the status text and the retry button.
/// </summary>
[Quillora.Platform.Engine.SceneData.AppScenesOnly]
public sealed class LoadAssetsFromRemote : Component
{
    /// <summary>Bytes in a megabyte as sizes are shown.</summary>
    private const long BytesPerMegabyte = 1048576;

    /// <summary>Seconds between two readings of a pack download's progress.</summary>
    private const double PackProgressInterval = 0.1;

    /// <summary>Seconds between two readings of a video file's progress.</summary>
    private const double VideoProgressInterval = 0.1;

    /// <summary>Seconds from a finished story pack to its scene.</summary>
    private const double StorySceneDelay = 2;

    /// <summary>Seconds from a ready collection to its scene.</summary>
    private const double CollectionSceneDelay = 1;

    /// <summary>Seconds before the first marker update, and between two.</summary>
    private const double FirstCheckDelay = 0.5, CheckInterval = 1;

    /// <summary>The twelve story labels in marker order (markers 0 to 11).</summary>
    public static readonly IReadOnlyList<string> StoryLabels =
        ["Rabbit", "Lion", "Wind", "Aladdin", "Sindrella", "Sheperd", "Sirene", "SleepingBeauty", "SnowWhite", "3Pigs", "BootedCat", "Fox"];

    /// <summary>Marker index of each collection label.</summary>
    public const int LandMarker = 12, SeaMarker = 13, BirdsMarker = 14;

    public SceneObject?[] checkSign = [];
    public SceneObject? loadPanel;
    public SceneObject? videoLoader;
    public SceneObject? fileNumberGO;
    public SceneObject? retryBT;
    public SceneObject? loaderCircle;
    public UiImage? loaderBar1;
    public UiImage? loaderBar2;
    public UiText? downloadProgression;
    public UiText? downloadProgression2;
    public UiText? downloadSize;
    public UiText? downloadSatus;
    public UiText? fileNumber;
    public string[] videoLink1 = [];
    public string[] videoLink2 = [];
    public string[] videoLink3 = [];
    public string[] fileName1 = [];
    public string[] fileName2 = [];
    public string[] fileName3 = [];
    public UiButton? yessBt;
    private Routine? coroutine;
    public long size;
    private string _label = "";
    public bool isDoneVideo1;
    public bool isDoneVideo2;
    public bool isDoneVideo3;
    public bool isDownload;
    public int x;

    /// <summary>The download panel's title: it names the book the panel is for.</summary>
    public UiText? packTitle;

    /// <summary>Each book's title by marker index; the panel's title takes the shown book's in the shell's language.</summary>
    public ShellText?[] bookTitles = [];

    /// <summary>Longest text the status box shows (about five of its lines); the whole text goes to the log.</summary>
    public const int MaxStatusLength = 150;

    // What failed, per book: its retry button repeats it, and its status returns when the book is shown again.
    private readonly Dictionary<string, BookFailure> _failures = new(StringComparer.Ordinal);
    private string? _batchLabel;
    private readonly HashSet<string> _probes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DeliveryOperation> _packDownloads = new(StringComparer.Ordinal);

    /// <summary>The label being handled (written by every menu operation first).</summary>
    public string Label => _label;

    /// <summary>True while a video batch runs.</summary>
    public bool IsBatchRunning => _batchLabel is not null;

    private const string NoServiceText = "the content-delivery service is not installed";

    /// <summary>The shell's language, which the panel's texts are written in.</summary>
    private string Language => LanguageChoice.Shown(Engine);

    /// <summary>A size query; null when the app has no content-delivery service.</summary>
    private DeliveryOperation<long>? SizeOf(string label) => ContentLibrary.Of(Engine)?.GetDownloadSize(label);

    protected override void OnFirstFrame()
    {
        StartRoutine(Starting());
        CallRepeating(nameof(Check), FirstCheckDelay, CheckInterval);
    }

    private IEnumerator Starting()
    {
        VideoDownlaoded();
        CollectionVideoFiles.RemoveLeftovers(Engine, fileName1.Concat(fileName2).Concat(fileName3));
        if (ContentLibrary.Of(Engine) is not { } library)
        {
            Log.Error("book menu: " + NoServiceText);
            yield break;
        }
        // The collection markers are set once; a size read before the service has its catalogue would say
        // "nothing to fetch" for every pack, so they wait for it.
        var init = library.Initialize();
        if (!init.IsDone) yield return init;
        if (init.Status != DeliveryStatus.Succeeded)
        {
            Log.Warning("book menu: no catalogue, every book stays marked: " + init.OperationException?.Message);
            yield break;
        }
        // A video that is there but not the catalogue's (an error page, a cut or damaged file) counts as missing.
        isDoneVideo1 = isDoneVideo1 && AllGood(videoLink1, fileName1);
        isDoneVideo2 = isDoneVideo2 && AllGood(videoLink2, fileName2);
        isDoneVideo3 = isDoneVideo3 && AllGood(videoLink3, fileName3);
        SetCollectionMarkers();
    }

    /// <summary>Shows the marker of every story whose pack still needs a download; hides it when cached.</summary>
    public void Check()
    {
        for (var i = 0; i < StoryLabels.Count; i++)
            Marker(i)?.SetActive(CachedReading(SizeOf(StoryLabels[i])) != 0);
    }

    /// <summary>A story button: opens the story or shows its download size.</summary>
    public void LabelName(string label) => StartRoutine(LabelNameStroies(label));

    /// <summary>The Sea button.</summary>
    public void LabelNameSea(string label) => StartRoutine(LabelNameAR(label, isDoneVideo1, videoLink1));

    /// <summary>The Land button.</summary>
    public void LabelNameLand(string label) => StartRoutine(LabelNameAR(label, isDoneVideo2, videoLink2));

    /// <summary>The Birds button.</summary>
    public void LabelNameBirds(string label) => StartRoutine(LabelNameAR(label, isDoneVideo3, videoLink3));

    public IEnumerator LabelNameStroies(string label)
    {
        _label = label;
        var query = SizeOf(label);
        // Before the service has its catalogue the answer is not there yet; waiting for it is better than guessing.
        if (query is { IsDone: false }) yield return query;
        if (query is not { Status: DeliveryStatus.Succeeded })
        {
            ShowBook(label);
            Fail(label, f => f.Probe = true, ShellPhrases.CheckConnection.In(Language) + (query?.OperationException?.Message ?? NoServiceText));
            yield break;
        }
        if (query.Result == 0)
        {
            loaderCircle?.SetActive(true);
            yield return Wait.NextFrame;
            LoadScene(_label + "Scene");
            yield break;
        }
        ShowBook(label);
        SetText(downloadSize, Megabytes(query.Result));
        // A collection chosen just before may have left its busy indicator; a story's panel waits for nothing.
        loaderCircle?.SetActive(false);
        loadPanel?.SetActive(true);
    }

    public IEnumerator LabelNameAR(string label, bool iSDoneVideo, string[] videoLink)
    {
        _label = label;
        var query = SizeOf(label);
        loaderCircle?.SetActive(true);
        if (query is { IsDone: false }) yield return query;
        if (iSDoneVideo && ListsOf(label) is { } lists && !AllGood(lists.Links, lists.Names))
        {
            iSDoneVideo = false;
            SetDone(label, false);
        }
        if (iSDoneVideo && CachedReading(query) == 0)
        {
            yield return Wait.Seconds(CollectionSceneDelay);
            LoadScene(_label + "Scene");
            yield break;
        }
        ShowBook(label);
        StartRoutine(GetDownloadSize(videoLink));
        loadPanel?.SetActive(true);
    }

    /// <summary>
    /// The size probe of a collection: the sum of its videos' "Content-Length" headers (kept in <see cref="size"/>)
    /// and what its pack still needs, shown in megabytes.
    /// </summary>
    public IEnumerator GetDownloadSize(string[] videoLink)
    {
        var label = _label;
        _probes.Add(label);
        size = 0;
        foreach (var address in videoLink)
        {
            var head = Engine.WebRequester().Head(ResolveAddress(address));
            yield return head;
            switch (head.Error)
            {
                case WebErrorKind.ConnectionError:
                    Fail(label, f => f.Probe = true, ShellPhrases.CheckConnection.In(Language) + head.ErrorText);
                    continue;
                case WebErrorKind.ProtocolError or WebErrorKind.DataError:
                    // The length of an error page is not the video's; the address counts 0 bytes.
                    Fail(label, f => f.Probe = true, ShellPhrases.UnknownError.In(Language) + head.ErrorText);
                    continue;
            }
            size += ContentLengthOf(head.Result!, address);
        }
        var pack = SizeOf(label);
        if (pack is { IsDone: false }) yield return pack;
        _probes.Remove(label);
        // The busy indicator goes once the book shown waits for nothing; another book's probe may still run.
        if (!_probes.Contains(_label)) loaderCircle?.SetActive(false);
        if (label != _label) yield break;
        SetText(downloadSize, Megabytes(size + (CachedReading(pack) ?? 0)));
    }

    /// <summary>The confirm button: downloads the pack of the current label.</summary>
    public void StartLoad()
    {
        var label = _label;
        if (ContentLibrary.Of(Engine) is not { } library)
        {
            Fail(label, f => f.Pack = true, NoServiceText);
            return;
        }
        if (yessBt is not null) yessBt.Interactable = false;
        if (_packDownloads.TryGetValue(label, out var running) && !running.IsDone) return;
        var handle = library.DownloadDependencies(label);
        _packDownloads[label] = handle;
        StartRoutine(LoadProgress(handle, label));
    }

    /// <summary>
    /// Progress of one pack download, shown while its book is the one on the panel; then the story's scene, or the
    /// collection's once its videos are there, unless another book has been chosen since.
    /// </summary>
    public IEnumerator LoadProgress(DeliveryOperation handle, string label)
    {
        while (!handle.IsDone)
        {
            yield return Wait.Seconds(PackProgressInterval);
            if (label != _label) continue;
            var fraction = handle.DownloadedFraction;
            if (loaderBar1 is not null) loaderBar1.FillAmount = fraction;
            SetText(downloadProgression, Percent(fraction));
        }
        if (handle.Status == DeliveryStatus.Failed)
        {
            _packDownloads.Remove(label);
            Fail(label, f => f.Pack = true, ShellPhrases.DownloadFailed.In(Language) + (handle.OperationException?.Message ?? ""), handle.ExceptionText);
            yield break;
        }
        if (handle.Status != DeliveryStatus.Succeeded) yield break;
        if (loaderBar1 is not null && label == _label) loaderBar1.FillAmount = handle.PercentComplete;
        handle.Release();
        _packDownloads.Remove(label);
        Clear(label, f => f.Pack = false);
        Log.Info($"book menu: the pack of \"{label}\" is downloaded");
        if (!IsStory(label) && (_batchLabel == label || !VideosPresent(label))) yield break;
        // A collection opens at the end of its video batch; when its videos were already there no batch runs,
        // so the finished pack opens it.
        if (label != _label) yield break;
        SetText(downloadSize, ShellPhrases.Done.In(Language));
        if (yessBt is not null) yessBt.Interactable = true;
        loaderCircle?.SetActive(true);
        yield return Wait.Seconds(IsStory(label) ? StorySceneDelay : CollectionSceneDelay);
        if (label == _label) LoadScene(label + "Scene");
    }

    /// <summary>Reports a scene load: its name and "Successfully loaded." on success, the failure in the status text.</summary>
    public void SceneLoadComplete(SceneLoad handle)
    {
        if (!handle.IsDone) return;
        if (handle.Error is null)
        {
            Log.Info(handle.SceneName + "Successfully loaded.");
            return;
        }
        Log.Error("book menu: " + handle.Error);
        ShowStatus(Short(handle.Error));
    }

    /// <summary>The video check: which collections have every video file, and their markers.</summary>
    public void VideoDownlaoded()
    {
        isDoneVideo1 = AllPresent(fileName1);
        isDoneVideo2 = AllPresent(fileName2);
        isDoneVideo3 = AllPresent(fileName3);
        SetCollectionMarkers();
    }

    /// <summary>The confirm button of a collection: starts its video batch unless its videos are present.</summary>
    public void StartDownloadVideo() => StartVideoBatch(_label, false);

    /// <summary>The retry button: repeats what failed (size, pack, videos) for the book the panel shows.</summary>
    public void Retry()
    {
        var label = _label;
        retryBT?.SetActive(false);
        ShowStatus("");
        if (!_failures.Remove(label, out var failed)) return;
        if (failed.Pack) StartLoad();
        if (failed.Videos) StartVideoBatch(label, true);
        if (failed.Download) return;
        if (IsStory(label)) LabelName(label);
        else if (ListsOf(label) is { } lists) StartRoutine(LabelNameAR(label, false, lists.Links));
    }

    /// <summary>The batch download of one collection's videos, each into the data folder under its own name.</summary>
    public IEnumerator VideoDownloader(string[] link, string[] fileName) => VideoBatch(_label, link, fileName, false);

    /// <summary>Shows the progress of one video transfer while it runs and its book is the one on the panel.</summary>
    public IEnumerator Downloadprogress(WebOperation req)
    {
        while (isDownload)
        {
            if (_batchLabel == _label)
            {
                var fraction = req.Progress;
                SetText(downloadProgression2, Percent(fraction));
                if (loaderBar2 is not null) loaderBar2.FillAmount = fraction;
            }
            yield return Wait.Seconds(VideoProgressInterval);
        }
    }

    private void StartVideoBatch(string label, bool onlyMissing)
    {
        if (ListsOf(label) is not { } lists || (!onlyMissing && lists.Done)) return;
        if (_batchLabel is not null)
        {
            // A second batch would share the counter and the progress display with the first.
            Log.Warning($"book menu: the videos of \"{_batchLabel}\" are still downloading; \"{label}\" not started");
            return;
        }
        if (yessBt is not null) yessBt.Interactable = false;
        videoLoader?.SetActive(true);
        fileNumberGO?.SetActive(true);
        _batchLabel = label;
        StartRoutine(VideoBatch(label, lists.Links, lists.Names, onlyMissing));
    }

    // Every video is fetched verified against the catalogue; one already there and matching is kept as it is.
    private IEnumerator VideoBatch(string label, string[] link, string[] fileName, bool onlyMissing)
    {
        _batchLabel = label;
        x = 0;
        var failed = false;
        for (var i = 0; i < link.Length; i++)
        {
            if (label == _label)
                ShellText.Show(fileNumber, ShellPhrases.File.In(Language) + $"{(x + 1).ToString(CultureInfo.InvariantCulture)}/{link.Length.ToString(CultureInfo.InvariantCulture)}", Language);
            if (VideoPath(fileName, i) is not { } path)
            {
                failed = true;
                Fail(label, f => f.Videos = true, ShellPhrases.UnknownError.In(Language) + $"no valid file name for video {i + 1}");
                continue;
            }
            if (CollectionVideoFiles.IsGood(Engine, link[i], fileName[i]))
            {
                x++;
                continue;
            }
            var req = CollectionVideoFiles.Download(Engine, link[i], path, out var refusal);
            if (req is null)
            {
                failed = true;
                Fail(label, f => f.Videos = true, ShellPhrases.UnknownError.In(Language) + refusal);
                continue;
            }
            isDownload = true;
            coroutine = StartRoutine(Downloadprogress(req));
            yield return req;
            isDownload = false;
            StopRoutine(coroutine);
            if (req.Error == WebErrorKind.None)
            {
                x++;
                if (label != _label) continue;
                SetText(downloadProgression2, Percent(1));
                if (loaderBar2 is not null) loaderBar2.FillAmount = 1;
                continue;
            }
            failed = true;
            Fail(label, f => f.Videos = true, req.Error == WebErrorKind.ConnectionError
                ? ShellPhrases.CheckConnection.In(Language) + req.ErrorText
                : ShellPhrases.UnknownError.In(Language) + req.ErrorText);
        }
        if (failed)
        {
            // The error text and the retry button stay; the scene would open without its videos.
            _batchLabel = null;
            if (label == _label) loaderCircle?.SetActive(false);
            yield break;
        }
        SetDone(label, true);
        Clear(label, f => f.Videos = false);
        // The pack may still be downloading beside the videos; the scene needs both.
        _packDownloads.TryGetValue(label, out var pack);
        if (pack is { IsDone: false }) yield return pack;
        _batchLabel = null;
        // The handle itself says whether the pack failed: its progress routine may not have looked yet.
        if (pack is { Status: DeliveryStatus.Failed } || _failures.GetValueOrDefault(label) is { Pack: true })
        {
            if (label == _label) loaderCircle?.SetActive(false);
            yield break;
        }
        if (label != _label) yield break;
        if (yessBt is not null) yessBt.Interactable = true;
        ShowStatus(ShellPhrases.DownloadCompleted.In(Language));
        loaderCircle?.SetActive(true);
        yield return Wait.Seconds(CollectionSceneDelay);
        if (label == _label) LoadScene(label + "Scene");
    }

    /// <summary>
    /// The panel now stands for <paramref name="label"/>: its title, its bars and percentages, its confirm button and
    /// its retry button and status are that book's, never those of a book chosen before.
    /// </summary>
    private void ShowBook(string label)
    {
        ShellText.Show(packTitle, TitleOf(label), Language);
        var packRunning = _packDownloads.TryGetValue(label, out var pack) && !pack.IsDone;
        var batchRunning = _batchLabel == label;
        var fraction = packRunning ? pack!.DownloadedFraction : 0;
        if (loaderBar1 is not null) loaderBar1.FillAmount = fraction;
        SetText(downloadProgression, packRunning ? Percent(fraction) : "");
        videoLoader?.SetActive(batchRunning);
        fileNumberGO?.SetActive(batchRunning);
        if (!batchRunning)
        {
            if (loaderBar2 is not null) loaderBar2.FillAmount = 0;
            SetText(downloadProgression2, "");
            SetText(fileNumber, "");
        }
        SetText(downloadSize, "");
        var failure = _failures.GetValueOrDefault(label);
        if (yessBt is not null) yessBt.Interactable = !packRunning && !batchRunning && failure is not { Download: true };
        retryBT?.SetActive(failure is not null);
        ShowStatus(failure?.Text ?? "");
    }

    private string TitleOf(string label)
    {
        var index = MarkerOf(label);
        return index >= 0 && index < bookTitles.Length && bookTitles[index] is { } title ? title.For(Language) : label;
    }

    private static int MarkerOf(string label) => label switch
    {
        "Land" => LandMarker,
        "Sea" => SeaMarker,
        "Birds" => BirdsMarker,
        _ => StoryLabels.ToList().IndexOf(label),
    };

    /// <summary>Records a failure of a book; the whole text goes to the log, a short one to its status when it is shown.</summary>
    private void Fail(string label, Action<BookFailure> what, string text, string? fullText = null)
    {
        if (!_failures.TryGetValue(label, out var failure)) _failures[label] = failure = new BookFailure();
        what(failure);
        failure.Text = Short(text);
        Log.Error($"book menu: \"{label}\": {fullText ?? text}");
        if (label != _label) return;
        ShowStatus(failure.Text);
        retryBT?.SetActive(true);
    }

    private void Clear(string label, Action<BookFailure> what)
    {
        if (!_failures.TryGetValue(label, out var failure)) return;
        what(failure);
        if (!failure.Download && !failure.Probe) _failures.Remove(label);
    }

    private void ShowStatus(string text) => ShellText.Show(downloadSatus, text, Language);

    /// <summary>One paragraph of at most <see cref="MaxStatusLength"/> characters.</summary>
    private static string Short(string text)
    {
        var flat = string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return flat.Length <= MaxStatusLength ? flat : flat[..(MaxStatusLength - 1)].TrimEnd() + "…";
    }

    private bool AllGood(string[] links, string[] names)
    {
        for (var i = 0; i < links.Length; i++)
            if (i >= names.Length || !IsPlainName(names[i]) || !CollectionVideoFiles.IsGood(Engine, links[i], names[i])) return false;
        return links.Length > 0;
    }

    private void SetCollectionMarkers()
    {
        HideIfReady("Land", isDoneVideo2, LandMarker);
        HideIfReady("Sea", isDoneVideo1, SeaMarker);
        HideIfReady("Birds", isDoneVideo3, BirdsMarker);
    }

    private void HideIfReady(string label, bool videosDone, int marker)
    {
        if (CachedReading(SizeOf(label)) == 0 && videosDone) Marker(marker)?.SetActive(false);
    }

    private bool AllPresent(string[] names, bool report = true)
    {
        var folder = Engine.DataFolder();
        var all = false;
        foreach (var name in names)
        {
            if (IsPlainName(name) && folder.Exists(name))
            {
                if (report) Log.Info("Already Downloaded : " + name);
                all = true;
                continue;
            }
            if (report) Log.Info("Not Downloaded yet : " + name);
            return false;
        }
        return all;
    }

    private bool VideosPresent(string label) => ListsOf(label) is { } lists && AllGood(lists.Links, lists.Names);

    private void SetDone(string label, bool done)
    {
        switch (label)
        {
            case "Sea": isDoneVideo1 = done; break;
            case "Land": isDoneVideo2 = done; break;
            case "Birds": isDoneVideo3 = done; break;
        }
    }

    private (string[] Links, string[] Names, bool Done)? ListsOf(string label) => label switch
    {
        "Sea" => (videoLink1, fileName1, isDoneVideo1),
        "Land" => (videoLink2, fileName2, isDoneVideo2),
        "Birds" => (videoLink3, fileName3, isDoneVideo3),
        _ => null,
    };

    /// <summary>The data-folder path of the name paired with address <paramref name="index"/>; null when there is none or it is no plain file name.</summary>
    private string? VideoPath(string[] names, int index)
    {
        if (index >= names.Length || !IsPlainName(names[index])) return null;
        return Engine.DataFolder().PathOf(names[index]);
    }

    /// <summary>Video files lie directly in the data folder: a name with a folder part or a NUL is refused.</summary>
    private bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\', '\0']) < 0 && name is not ("." or "..") && Engine.DataFolder().IsInside(name);

    private long ContentLengthOf(WebResponse response, string address)
    {
        var header = response.Headers["Content-Length"];
        if (header is null) return 0;
        if (long.TryParse(header.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
        Log.Warning($"book menu: \"{address}\" gave the Content-Length \"{header}\", counted as 0");
        return 0;
    }

    private string ResolveAddress(string address) => ContentServerAddress.Resolve(Engine, address);

    private void LoadScene(string name) => Engine.Scenes.BeginLoad(name, true);

    private SceneObject? Marker(int index) => index < checkSign.Length ? checkSign[index] : null;

    private static bool IsStory(string label) => StoryLabels.Contains(label, StringComparer.Ordinal);

    /// <summary>The size a finished query gave; null (not known to be cached) while it runs or when it failed.</summary>
    private static long? CachedReading(DeliveryOperation<long>? query) => query?.Status == DeliveryStatus.Succeeded ? query.Result : null;

    private static void SetText(UiText? text, string value)
    {
        if (text is not null) text.Text = value;
    }

    /// <summary>Whole megabytes, truncated, followed by "mb".</summary>
    public static string Megabytes(long bytes) => (bytes / BytesPerMegabyte).ToString(CultureInfo.InvariantCulture) + "mb";

    /// <summary>The integer part of the absolute percentage of a fraction, followed by "%".</summary>
    public static string Percent(float fraction) => ((long)Math.Abs(100f * fraction)).ToString(CultureInfo.InvariantCulture) + "%";
}
