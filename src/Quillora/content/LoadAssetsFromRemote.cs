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
    private const double VideoProgressInterval = 1;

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

    // What the retry button repeats: each failure remembers its label until a retry or a success clears it.
    private string? _failedPack;
    private string? _failedVideos;
    private string? _failedProbe;
    private string? _batchLabel;
    private readonly Dictionary<string, DeliveryOperation> _packDownloads = new(StringComparer.Ordinal);

    /// <summary>The label being handled (written by every menu operation first).</summary>
    public string Label => _label;

    /// <summary>True while a video batch runs.</summary>
    public bool IsBatchRunning => _batchLabel is not null;

    private const string NoServiceText = "the content-delivery service is not installed";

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
            Fail(ref _failedProbe, label, "Check The Internet Connection: " + (query?.OperationException?.Message ?? NoServiceText));
            yield break;
        }
        if (query.Result == 0)
        {
            loaderCircle?.SetActive(true);
            yield return Wait.NextFrame;
            LoadScene(_label + "Scene");
            yield break;
        }
        SetText(downloadSize, Megabytes(query.Result));
        loadPanel?.SetActive(true);
    }

    public IEnumerator LabelNameAR(string label, bool iSDoneVideo, string[] videoLink)
    {
        _label = label;
        var query = SizeOf(label);
        loaderCircle?.SetActive(true);
        if (query is { IsDone: false }) yield return query;
        if (iSDoneVideo && CachedReading(query) == 0)
        {
            yield return Wait.Seconds(CollectionSceneDelay);
            LoadScene(_label + "Scene");
            yield break;
        }
        StartRoutine(GetDownloadSize(videoLink));
        loadPanel?.SetActive(true);
    }

    /// <summary>The video size probe: the sum of the videos' "Content-Length" headers, shown in megabytes.</summary>
    public IEnumerator GetDownloadSize(string[] videoLink)
    {
        var label = _label;
        size = 0;
        foreach (var address in videoLink)
        {
            var head = Engine.WebRequester().Head(ResolveAddress(address));
            yield return head;
            switch (head.Error)
            {
                case WebErrorKind.ConnectionError:
                    Fail(ref _failedProbe, label, "Check The Internet Connection: " + head.ErrorText);
                    continue;
                case WebErrorKind.ProtocolError or WebErrorKind.DataError:
                    // The length of an error page is not the video's; the address counts 0 bytes.
                    Fail(ref _failedProbe, label, "Unknown error #001" + head.ErrorText);
                    continue;
            }
            size += ContentLengthOf(head.Result!, address);
        }
        loaderCircle?.SetActive(false);
        SetText(downloadSize, Megabytes(size));
    }

    /// <summary>The confirm button: downloads the pack of the current label.</summary>
    public void StartLoad()
    {
        var label = _label;
        if (ContentLibrary.Of(Engine) is not { } library)
        {
            Fail(ref _failedPack, label, NoServiceText);
            return;
        }
        var handle = library.DownloadDependencies(label);
        _packDownloads[label] = handle;
        StartRoutine(LoadProgress(handle, label));
        if (yessBt is not null) yessBt.Interactable = false;
    }

    /// <summary>Progress of one pack download; then the story's scene, or the collection's once its videos are there.</summary>
    public IEnumerator LoadProgress(DeliveryOperation handle, string label)
    {
        while (!handle.IsDone)
        {
            yield return Wait.Seconds(PackProgressInterval);
            var fraction = handle.DownloadedFraction;
            if (loaderBar1 is not null) loaderBar1.FillAmount = fraction;
            SetText(downloadProgression, Percent(fraction));
        }
        if (handle.Status == DeliveryStatus.Failed)
        {
            _packDownloads.Remove(label);
            Fail(ref _failedPack, label, handle.ExceptionText);
            yield break;
        }
        if (handle.Status != DeliveryStatus.Succeeded) yield break;
        if (loaderBar1 is not null) loaderBar1.FillAmount = handle.PercentComplete;
        handle.Release();
        _packDownloads.Remove(label);
        if (_failedPack == label) _failedPack = null;
        if (IsStory(label))
        {
            SetText(downloadSize, "Done");
            if (yessBt is not null) yessBt.Interactable = true;
            loaderCircle?.SetActive(true);
            yield return Wait.Seconds(StorySceneDelay);
            LoadScene(label + "Scene");
            yield break;
        }
        // A collection opens at the end of its video batch; when its videos were already there no batch runs,
        // so the finished pack opens it.
        if (_batchLabel == label || !VideosPresent(label)) yield break;
        SetText(downloadSize, "Done");
        if (yessBt is not null) yessBt.Interactable = true;
        loaderCircle?.SetActive(true);
        yield return Wait.Seconds(CollectionSceneDelay);
        LoadScene(label + "Scene");
    }

    /// <summary>Reports a scene load: its name and "Successfully loaded." on success, the failure in the status text.</summary>
    public void SceneLoadComplete(SceneLoad handle)
    {
        if (!handle.IsDone) return;
        if (handle.Error is null) Log.Info(handle.SceneName + "Successfully loaded.");
        else SetText(downloadSatus, handle.Error);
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

    /// <summary>The retry button: repeats what failed (size, pack, videos) for the book it failed for.</summary>
    public void Retry()
    {
        var (probe, pack, videos) = (_failedProbe, _failedPack, _failedVideos);
        _failedProbe = _failedPack = _failedVideos = null;
        retryBT?.SetActive(false);
        SetText(downloadSatus, "");
        if (pack is not null)
        {
            _label = pack;
            StartLoad();
        }
        if (videos is not null) StartVideoBatch(videos, true);
        if (probe is not null && pack is null && videos is null)
        {
            if (IsStory(probe)) LabelName(probe);
            else if (ListsOf(probe) is { } lists) StartRoutine(LabelNameAR(probe, false, lists.Links));
        }
    }

    /// <summary>The batch download of one collection's videos, each into the data folder under its own name.</summary>
    public IEnumerator VideoDownloader(string[] link, string[] fileName) => VideoBatch(_label, link, fileName, false);

    /// <summary>Shows the progress of one video transfer every second while it runs.</summary>
    public IEnumerator Downloadprogress(WebOperation req)
    {
        while (isDownload)
        {
            var fraction = req.Progress;
            SetText(downloadProgression2, Percent(fraction));
            if (loaderBar2 is not null) loaderBar2.FillAmount = fraction;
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
        videoLoader?.SetActive(true);
        fileNumberGO?.SetActive(true);
        _batchLabel = label;
        StartRoutine(VideoBatch(label, lists.Links, lists.Names, onlyMissing));
    }

    private IEnumerator VideoBatch(string label, string[] link, string[] fileName, bool onlyMissing)
    {
        _batchLabel = label;
        x = 0;
        var failed = false;
        for (var i = 0; i < link.Length; i++)
        {
            SetText(fileNumber, $"File : {(x + 1).ToString(CultureInfo.InvariantCulture)}/{link.Length.ToString(CultureInfo.InvariantCulture)}");
            if (VideoPath(fileName, i) is not { } path)
            {
                failed = true;
                Fail(ref _failedVideos, label, "Unknown error #001" + $"no valid file name for video {i + 1}");
                continue;
            }
            if (onlyMissing && File.Exists(path))
            {
                x++;
                continue;
            }
            var req = Engine.WebRequester().GetToFile(ResolveAddress(link[i]), path);
            isDownload = true;
            coroutine = StartRoutine(Downloadprogress(req));
            yield return req;
            isDownload = false;
            StopRoutine(coroutine);
            if (req.Error == WebErrorKind.None)
            {
                x++;
                continue;
            }
            failed = true;
            Fail(ref _failedVideos, label, req.Error == WebErrorKind.ConnectionError
                ? "Check The Internet Connection: " + req.ErrorText
                : "Unknown error #001" + req.ErrorText);
        }
        if (failed)
        {
            // The error text and the retry button stay; the scene would open without its videos.
            _batchLabel = null;
            loaderCircle?.SetActive(false);
            yield break;
        }
        SetDone(label);
        if (_failedVideos == label) _failedVideos = null;
        // The pack may still be downloading beside the videos; the scene needs both.
        _packDownloads.TryGetValue(label, out var pack);
        if (pack is { IsDone: false }) yield return pack;
        _batchLabel = null;
        // The handle itself says whether the pack failed: its progress routine may not have looked yet.
        if (pack is { Status: DeliveryStatus.Failed } || _failedPack == label)
        {
            loaderCircle?.SetActive(false);
            yield break;
        }
        if (yessBt is not null) yessBt.Interactable = true;
        SetText(downloadSatus, "Download Completed !");
        loaderCircle?.SetActive(true);
        yield return Wait.Seconds(CollectionSceneDelay);
        LoadScene(label + "Scene");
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

    private bool VideosPresent(string label) => ListsOf(label) is { } lists && (lists.Done || AllPresent(lists.Names, report: false));

    private void SetDone(string label)
    {
        switch (label)
        {
            case "Sea": isDoneVideo1 = true; break;
            case "Land": isDoneVideo2 = true; break;
            case "Birds": isDoneVideo3 = true; break;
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

    private void Fail(ref string? failure, string label, string text)
    {
        failure = label;
        SetText(downloadSatus, text);
        retryBT?.SetActive(true);
    }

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
