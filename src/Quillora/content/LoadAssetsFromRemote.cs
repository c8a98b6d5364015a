using System.Collections;
using System.Globalization;
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;
using Quillora.Platform.Web;
using Quillora.Shell;

namespace Quillora.Content;

/// <summary>
/// The book menu: marks the books whose pack still needs a download, opens a book's scene ("Label" + "Scene") or
/// shows its download size, downloads the pack with a progress bar and, for the three colouring books, their
/// companion videos into the data folder. Failures end in the status text and the retry button.
/// The component holds what scene data binds and the menu's flow; each job has its own type: the markers and size
/// probe (<see cref="BookSizes"/>), the pack download (<see cref="PackDownloads"/>), a collection's videos
/// (<see cref="VideoBatch"/>) and what failed per book (<see cref="BookFailures"/>).
/// </summary>
[AppScenesOnly]
public sealed class LoadAssetsFromRemote : Component
{
    /// <summary>Bytes in a megabyte as sizes are shown.</summary>
    private const long BytesPerMegabyte = 1048576;

    /// <summary>Seconds between two readings of a video file's progress.</summary>
    private const double VideoProgressInterval = 0.1;

    /// <summary>Seconds from a ready collection to its scene.</summary>
    internal const double CollectionSceneDelay = 1;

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
    public string[] videoLink1 { get => _sea.Links; set => _sea.Links = value; }
    public string[] videoLink2 { get => _land.Links; set => _land.Links = value; }
    public string[] videoLink3 { get => _birds.Links; set => _birds.Links = value; }
    public string[] fileName1 { get => _sea.Names; set => _sea.Names = value; }
    public string[] fileName2 { get => _land.Names; set => _land.Names = value; }
    public string[] fileName3 { get => _birds.Names; set => _birds.Names = value; }
    public UiButton? yessBt;
    internal Routine? coroutine;
    public long size;
    private string _label = "";
    public bool isDoneVideo1 { get => _sea.Done; set => _sea.Done = value; }
    public bool isDoneVideo2 { get => _land.Done; set => _land.Done = value; }
    public bool isDoneVideo3 { get => _birds.Done; set => _birds.Done = value; }
    public bool isDownload;
    public int x;

    /// <summary>The download panel's title: it names the book the panel is for.</summary>
    public UiText? packTitle;

    /// <summary>Each book's title by marker index; the panel's title takes the shown book's in the shell's language.</summary>
    public ShellText?[] bookTitles = [];

    /// <summary>Longest text the status box shows (about five of its lines); the whole text goes to the log.</summary>
    public const int MaxStatusLength = BookFailures.MaxStatusLength;

    // The numbered fields above are these three collections, in the order the video check walks them.
    private readonly VideoBatch _sea = new("Sea", SeaMarker);
    private readonly VideoBatch _land = new("Land", LandMarker);
    private readonly VideoBatch _birds = new("Birds", BirdsMarker);

    private readonly BookFailures _failures = new();
    private readonly PackDownloads _packs = new();
    private readonly BookSizes _sizes = new();

    /// <summary>The label being handled (written by every menu operation first).</summary>
    public string Label => _label;

    /// <summary>True while a video batch runs.</summary>
    public bool IsBatchRunning => BatchLabel is not null;

    /// <summary>The collection whose video batch runs; null when none does (a second batch is refused).</summary>
    internal string? BatchLabel { get; set; }

    internal const string NoServiceText = "the content-delivery service is not installed";

    /// <summary>The shell's language, which the panel's texts are written in.</summary>
    internal string Language => LanguageChoice.Shown(Engine);

    internal BookFailures Failures => _failures;

    internal PackDownloads Packs => _packs;

    /// <summary>The three collections in the order Sea, Land, Birds.</summary>
    internal IEnumerable<VideoBatch> Collections => [_sea, _land, _birds];

    /// <summary>The collection of a label; null for a story or an unknown label.</summary>
    internal VideoBatch? CollectionOf(string label) => Collections.FirstOrDefault(c => c.Label == label);

    /// <summary>A size query; null when the app has no content-delivery service.</summary>
    internal DeliveryOperation<long>? SizeOf(string label) => ContentLibrary.Of(Engine)?.GetDownloadSize(label);

    protected override void OnFirstFrame()
    {
        StartRoutine(Starting());
        CallRepeating(nameof(Check), FirstCheckDelay, CheckInterval);
    }

    private IEnumerator Starting()
    {
        VideoDownloaded();
        CollectionVideoFiles.RemoveLeftovers(Engine, Collections.SelectMany(c => c.Names));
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
        foreach (var collection in Collections) collection.Done = collection.Done && collection.AllGood(Engine);
        _sizes.UpdateCollectionMarkers(this);
    }

    /// <summary>Shows the marker of every story whose pack still needs a download; hides it when cached.</summary>
    public void Check() => _sizes.UpdateStoryMarkers(this);

    /// <summary>A story button: opens the story or shows its download size.</summary>
    public void LabelName(string label) => StartRoutine(LabelNameStories(label));

    /// <summary>The Sea button.</summary>
    public void LabelNameSea(string label) => OpenCollection(label, _sea);

    /// <summary>The Land button.</summary>
    public void LabelNameLand(string label) => OpenCollection(label, _land);

    /// <summary>The Birds button.</summary>
    public void LabelNameBirds(string label) => OpenCollection(label, _birds);

    private void OpenCollection(string label, VideoBatch collection) => StartRoutine(LabelNameAR(label, collection.Done, collection.Links));

    [DataName("LabelNameStroies")]
    public IEnumerator LabelNameStories(string label)
    {
        _label = label;
        var query = SizeOf(label);
        // Before the service has its catalogue the answer is not there yet; waiting for it is better than guessing.
        if (query is { IsDone: false }) yield return query;
        if (query is not { Status: DeliveryStatus.Succeeded })
        {
            ShowBook(label);
            _failures.Record(this, label, f => f.Probe = true, ShellPhrases.CheckConnection.In(Language) + (query?.OperationException?.Message ?? NoServiceText));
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
        if (iSDoneVideo && CollectionOf(label) is { } collection && !collection.AllGood(Engine))
        {
            iSDoneVideo = false;
            collection.Done = false;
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
    public IEnumerator GetDownloadSize(string[] videoLink) => _sizes.Probe(this, videoLink);

    /// <summary>The confirm button: downloads the pack of the current label.</summary>
    public void StartLoad() => _packs.Start(this);

    /// <summary>
    /// Progress of one pack download, shown while its book is the one on the panel; then the story's scene, or the
    /// collection's once its videos are there, unless another book has been chosen since.
    /// </summary>
    public IEnumerator LoadProgress(DeliveryOperation handle, string label) => _packs.Progress(this, handle, label);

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
        ShowStatus(BookFailures.Short(handle.Error));
    }

    /// <summary>The video check: which collections have every video file, and their markers.</summary>
    [DataName("VideoDownlaoded")]
    public void VideoDownloaded()
    {
        foreach (var collection in Collections) collection.Done = collection.AllPresent(Engine);
        _sizes.UpdateCollectionMarkers(this);
    }

    /// <summary>The confirm button of a collection: starts its video batch unless its videos are present.</summary>
    public void StartDownloadVideo() => StartVideoBatch(_label, false);

    /// <summary>The retry button: repeats what failed (size, pack, videos) for the book the panel shows.</summary>
    public void Retry()
    {
        var label = _label;
        retryBT?.SetActive(false);
        ShowStatus("");
        if (!_failures.Take(label, out var failed)) return;
        if (failed.Pack) StartLoad();
        if (failed.Videos) StartVideoBatch(label, true);
        if (failed.Download) return;
        if (IsStory(label)) LabelName(label);
        else if (CollectionOf(label) is { } collection) StartRoutine(LabelNameAR(label, false, collection.Links));
    }

    /// <summary>The batch download of one collection's videos, each into the data folder under its own name.</summary>
    public IEnumerator VideoDownloader(string[] link, string[] fileName) =>
        new VideoBatch(_label, -1) { Links = link, Names = fileName }.Download(this);

    /// <summary>Shows the progress of one video transfer while it runs and its book is the one on the panel.</summary>
    public IEnumerator Downloadprogress(WebOperation req)
    {
        while (isDownload)
        {
            if (BatchLabel == _label) ShowVideoProgress(req.Progress);
            yield return Wait.Seconds(VideoProgressInterval);
        }
    }

    private void StartVideoBatch(string label, bool onlyMissing)
    {
        if (CollectionOf(label) is not { } collection || (!onlyMissing && collection.Done)) return;
        if (BatchLabel is not null)
        {
            // A second batch would share the counter and the progress display with the first.
            Log.Warning($"book menu: the videos of \"{BatchLabel}\" are still downloading; \"{label}\" not started");
            return;
        }
        if (yessBt is not null) yessBt.Interactable = false;
        videoLoader?.SetActive(true);
        fileNumberGO?.SetActive(true);
        BatchLabel = label;
        StartRoutine(collection.Download(this));
    }

    /// <summary>
    /// The panel now stands for <paramref name="label"/>: its title, its bars and percentages, its confirm button and
    /// its retry button and status are that book's, never those of a book chosen before.
    /// </summary>
    private void ShowBook(string label)
    {
        ShellText.Show(packTitle, TitleOf(label), Language);
        var pack = _packs.RunningFor(label);
        var batchRunning = BatchLabel == label;
        var fraction = pack?.DownloadedFraction ?? 0;
        if (loaderBar1 is not null) loaderBar1.FillAmount = fraction;
        SetText(downloadProgression, pack is not null ? Percent(fraction) : "");
        videoLoader?.SetActive(batchRunning);
        fileNumberGO?.SetActive(batchRunning);
        if (!batchRunning)
        {
            if (loaderBar2 is not null) loaderBar2.FillAmount = 0;
            SetText(downloadProgression2, "");
            SetText(fileNumber, "");
        }
        SetText(downloadSize, "");
        var failure = _failures.Of(label);
        if (yessBt is not null) yessBt.Interactable = pack is null && !batchRunning && failure is not { Download: true };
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

    /// <summary>The current video file's bar and percentage.</summary>
    internal void ShowVideoProgress(float fraction)
    {
        SetText(downloadProgression2, Percent(fraction));
        if (loaderBar2 is not null) loaderBar2.FillAmount = fraction;
    }

    internal void ShowStatus(string text) => ShellText.Show(downloadSatus, text, Language);

    /// <summary>Whether every video of a collection is on the device as the catalogue has it; false for a story.</summary>
    internal bool VideosPresent(string label) => CollectionOf(label) is { } collection && collection.AllGood(Engine);

    internal string ResolveAddress(string address) => ContentServerAddress.Resolve(Engine, address);

    internal void LoadScene(string name) => Engine.Scenes.BeginLoad(name, true);

    internal SceneObject? Marker(int index) => index < checkSign.Length ? checkSign[index] : null;

    internal static bool IsStory(string label) => StoryLabels.Contains(label, StringComparer.Ordinal);

    /// <summary>The size a finished query gave; null (not known to be cached) while it runs or when it failed.</summary>
    internal static long? CachedReading(DeliveryOperation<long>? query) => query?.Status == DeliveryStatus.Succeeded ? query.Result : null;

    internal static void SetText(UiText? text, string value)
    {
        if (text is not null) text.Text = value;
    }

    /// <summary>Whole megabytes, truncated, followed by "mb".</summary>
    public static string Megabytes(long bytes) => (bytes / BytesPerMegabyte).ToString(CultureInfo.InvariantCulture) + "mb";

    /// <summary>The integer part of the absolute percentage of a fraction, followed by "%".</summary>
    public static string Percent(float fraction) => ((long)Math.Abs(100f * fraction)).ToString(CultureInfo.InvariantCulture) + "%";
}
