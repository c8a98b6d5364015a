using Quillora.Content;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;
using Quillora.Shell;
using Quillora.Tests.Support;

namespace Quillora.Tests.Content;

/// <summary>
/// A book menu built in code: the menu component with every object and text it refers to, the scenes it opens
/// registered as empty code scenes, and a record of the texts it showed frame by frame.
/// </summary>
internal sealed class MenuStage
{
    /// <summary>Sea's video addresses (relative to the content server) and their file names.</summary>
    public static readonly string[] SeaLinks = ["videos/Sea/Sea_1.mp4", "videos/Sea/Sea_2.mp4", "videos/Sea/Sea_3.mp4"];

    public static readonly string[] SeaNames = ["Sea_1.mp4", "Sea_2.mp4", "Sea_3.mp4"];

    private readonly TestApp _app;

    public MenuStage(TestApp app, string[]? seaLinks = null, string[]? seaNames = null)
    {
        _app = app;
        var engine = app.Engine;
        foreach (var label in LoadAssetsFromRemote.StoryLabels.Concat(["Sea", "Land", "Birds"]))
            if (!engine.Scenes.Exists(label + "Scene"))
                engine.Scenes.Register(new CodeSceneSource(label + "Scene", e => e.CreateObject(label + "Root")));
        var root = engine.CreateObject("BookMenu");
        Markers = Enumerable.Range(0, 15).Select(i => engine.CreateObject("checkSign" + i, root)).ToArray();
        LoadPanel = Hidden("loadPanel", root);
        VideoLoader = Hidden("videoLoader", root);
        FileNumberGO = Hidden("fileNumberGO", root);
        RetryBT = Hidden("retryBT", root);
        LoaderCircle = Hidden("loaderCircle", root);
        Bar1 = engine.CreateObject("loaderBar1", root).Add<UiImage>();
        Bar2 = engine.CreateObject("loaderBar2", root).Add<UiImage>();
        Bar1.FillAmount = Bar2.FillAmount = 0;
        Progress = Text("downloadProgression", root);
        Progress2 = Text("downloadProgression2", root);
        Size = Text("downloadSize", root);
        Status = Text("downloadSatus", root);
        FileNumber = Text("fileNumber", root);
        Yes = engine.CreateObject("yessBt", root).Add<UiButton>();
        PackTitle = Text("PackTitle", root);
        var titles = engine.CreateObject("Titles", root);
        Titles = Labels.Select(label =>
        {
            var title = engine.CreateObject(label, titles).Add<ShellText>();
            (title.en, title.fr, title.ar) = ("Book of " + label, "Livre de " + label, "كتاب " + label);
            return title;
        }).ToArray();
        Menu = root.Add<LoadAssetsFromRemote>();
        Menu.packTitle = PackTitle;
        Menu.bookTitles = Titles;
        Menu.checkSign = Markers;
        Menu.loadPanel = LoadPanel;
        Menu.videoLoader = VideoLoader;
        Menu.fileNumberGO = FileNumberGO;
        Menu.retryBT = RetryBT;
        Menu.loaderCircle = LoaderCircle;
        Menu.loaderBar1 = Bar1;
        Menu.loaderBar2 = Bar2;
        Menu.downloadProgression = Progress;
        Menu.downloadProgression2 = Progress2;
        Menu.downloadSize = Size;
        Menu.downloadSatus = Status;
        Menu.fileNumber = FileNumber;
        Menu.videoLink1 = seaLinks ?? SeaLinks;
        Menu.fileName1 = seaNames ?? SeaNames;
        Menu.videoLink2 = ["videos/Land/Land_1.mp4"];
        Menu.fileName2 = ["Land_1.mp4"];
        Menu.videoLink3 = ["videos/Birds/Birds_1.mp4"];
        Menu.fileName3 = ["Birds_1.mp4"];
        Menu.yessBt = Yes;
    }

    /// <summary>The fifteen labels in marker order.</summary>
    public static readonly string[] Labels = [.. LoadAssetsFromRemote.StoryLabels, "Land", "Sea", "Birds"];

    public LoadAssetsFromRemote Menu { get; }
    public UiText PackTitle { get; }
    public ShellText[] Titles { get; }
    public SceneObject[] Markers { get; }
    public SceneObject LoadPanel { get; }
    public SceneObject VideoLoader { get; }
    public SceneObject FileNumberGO { get; }
    public SceneObject RetryBT { get; }
    public SceneObject LoaderCircle { get; }
    public UiImage Bar1 { get; }
    public UiImage Bar2 { get; }
    public UiText Progress { get; }
    public UiText Progress2 { get; }
    public UiText Size { get; }
    public UiText Status { get; }
    public UiText FileNumber { get; }
    public UiButton Yes { get; }

    /// <summary>Every distinct value a text showed, in order, while <see cref="Step"/> ran.</summary>
    public List<string> ProgressSeen { get; } = new();
    public List<string> Progress2Seen { get; } = new();
    public List<string> FileNumbersSeen { get; } = new();
    public List<string> StatusSeen { get; } = new();

    /// <summary>Game time at which each status text first appeared.</summary>
    public Dictionary<string, double> StatusTimes { get; } = new();

    /// <summary>Game time at which the named scene became active.</summary>
    public Dictionary<string, double> SceneTimes { get; } = new();

    public string ActiveScene => _app.Engine.Scenes.Active.Name;

    /// <summary>One frame, then the texts are recorded (until the menu's scene is gone).</summary>
    public void Step(double frame = 0.02)
    {
        _app.Engine.Step(frame);
        var now = _app.Engine.Clock.GameTime;
        SceneTimes.TryAdd(ActiveScene, now);
        if (!Menu.IsAlive) return;
        Record(ProgressSeen, Progress.Text);
        Record(Progress2Seen, Progress2.Text);
        Record(FileNumbersSeen, FileNumber.Text);
        if (Record(StatusSeen, Status.Text)) StatusTimes.TryAdd(Status.Text, now);
    }

    /// <summary>Steps until the condition holds, sleeping a little so transfers go on.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Step();
            Thread.Sleep(2);
        }
        Assert.True(condition(), "the condition was not met in time");
    }

    /// <summary>Steps for a number of frames of game time.</summary>
    public void StepFor(double seconds)
    {
        var end = _app.Engine.Clock.GameTime + seconds;
        while (_app.Engine.Clock.GameTime < end - 1e-9)
        {
            Step();
            Thread.Sleep(1);
        }
    }

    private static bool Record(List<string> seen, string text)
    {
        if (text.Length == 0 || (seen.Count > 0 && seen[^1] == text)) return false;
        seen.Add(text);
        return true;
    }

    private SceneObject Hidden(string name, SceneObject parent)
    {
        var o = _app.Engine.CreateObject(name, parent);
        o.SetActive(false);
        return o;
    }

    private UiText Text(string name, SceneObject parent) => _app.Engine.CreateObject(name, parent).Add<UiText>();
}
