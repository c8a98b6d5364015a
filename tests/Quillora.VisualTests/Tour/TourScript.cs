using System.Globalization;
using System.Text;

namespace Quillora.VisualTests.Tour;

/// <summary>A screenshot the tour takes, with the step it belongs to and what its pixels must show.</summary>
internal sealed record TourShot(string Step, string File, TourShotKind Kind);

internal enum TourShotKind
{
    /// <summary>The empty desk, the reference for the page shots.</summary>
    Desk,

    /// <summary>A page in view: it differs from the empty desk, and all of it lies inside the window.</summary>
    Page,

    /// <summary>The AR view just before the toggle, the reference for the fades.</summary>
    BeforeToggle,

    /// <summary>One of a row of shots during a fade: the darkest of the row is much darker than before the toggle.</summary>
    Fade,

    /// <summary>The stereo view: landscape, with the divider between the eyes.</summary>
    Stereo,

    /// <summary>The AR view after VR: portrait again.</summary>
    Portrait,

    /// <summary>Kept for people to look at; no pixel check.</summary>
    Record,
}

/// <summary>
/// Writes the tour of one book as an automation script that waits for the app's own signs (log lines, scenes, texts)
/// instead of fixed times, and marks every step with a note line "note BOOK / PAGE / STEP", by which the log is read
/// back. Each line's time counts from the last wait's end, as the script runner reads it.
/// </summary>
internal sealed class TourScript
{
    // Seconds to wait for each sign: generous, since the machine may be loaded; a time-out fails only its step.
    private const double SceneSeconds = 30, DownloadSeconds = 90, FoundSeconds = 10, SignSeconds = 10;

    // A language chosen, or a button covered, acts at once: these waits only absorb slow frames, and they stay short
    // because a fault makes every one of them run out.
    private const double LanguageSeconds = 1, ButtonSeconds = 2;

    private static readonly (string Code, string Label)[] Languages = [("fr", "Français"), ("ar", "العربية"), ("en", "English")];

    // Land's animal page: what each button shows and what it must leave hidden. The order puts the sheep in view
    // before the bean, so that a press of a neighbour shows (the thumb lies on the left one).
    private static readonly (string Button, string Shows, string[] Hides)[] AnimalButtons =
    [
        ("vbcow", "Animals/cow", ["Animals/sheep", "Animals/chiken"]),
        ("vbchiken", "Animals/chiken", ["Animals/sheep", "Animals/cow"]),
        ("vbsheep", "Animals/sheep", ["Animals/cow", "Animals/chiken"]),
        ("vbbean", "Panels/bean", ["Panels/birds", "Panels/lion", "Animals/cow", "Animals/chiken"]),
        ("vbbirds", "Panels/birds", ["Panels/bean", "Panels/lion", "Animals/cow", "Animals/chiken"]),
        ("vblion1", "Panels/lion", ["Panels/bean", "Panels/birds", "Animals/cow", "Animals/chiken"]),
        ("vblion2", "Panels/lion", ["Panels/bean", "Panels/birds", "Animals/cow", "Animals/chiken"]),
    ];

    /// <summary>Where the pack's page targets stand in the scene.</summary>
    public const string TargetsPath = "ARCamera/ImageTargets";

    private readonly StringBuilder _text = new();
    private readonly List<TourShot> _shots = new();
    private readonly TourBook _book;
    private readonly string _shotFolder;
    private double _cursor;
    private string _step = "";

    private TourScript(TourBook book, string shotFolder)
    {
        _book = book;
        _shotFolder = shotFolder;
    }

    public string Text => _text.ToString();

    public IReadOnlyList<TourShot> Shots => _shots;

    /// <summary>The whole tour of a book: menu, download, scene, every page, buttons, videos, VR, back and again.</summary>
    public static TourScript For(TourBook book, string shotFolder)
    {
        var s = new TourScript(book, shotFolder);
        s.Start();
        s.Download();
        s.Pages();
        s.Vr();
        s.BackAndAgain();
        s.Line(1, "quit");
        return s;
    }

    private void Start()
    {
        Step("-", "start");
        Wait("wait-scene", "ChooseLanguage", SceneSeconds);
        Line(0.5, "click-text English");
        Wait("wait-scene", "Warning", SceneSeconds);
        Line(0.5, "click continueBt");
        Wait("wait-scene", "Menu", SceneSeconds);
        Line(0.5, "click BookMenu");
        Wait("wait-scene", "BookMenu", SceneSeconds);
        Step("-", "book menu");
        Line(1, $"expect-shown Canvas/Books/{_book.Label}/checkSign");
        Shot(0, "menu", TourShotKind.Record);
    }

    private void Download()
    {
        Step("-", "size");
        Line(0.2, $"click {_book.Label}");
        Wait("wait-text", "mb", SignSeconds);
        Shot(0.3, "size", TourShotKind.Record);
        Step("-", "download");
        Line(0.2, "click yessBt");
        Wait("wait-text", "%", SignSeconds);
        Shot(0, "progress", TourShotKind.Record);
        Step("-", "scene");
        Wait("wait-scene", _book.SceneName, DownloadSeconds);
        // The toggle finds the camera picture once the pack's AR camera is there: the scene is ready.
        Wait("wait-log", "Found TextureBufferCamera!", SceneSeconds);
        Line(0.5, "page none");
        Shot(2, "desk", TourShotKind.Desk);
    }

    private void Pages()
    {
        foreach (var page in _book.Pages)
        {
            var at = $"page {page.Number}";
            Step(at, "found");
            Line(0, $"page {page.Number}");
            Wait("wait-log", FoundSign(page), FoundSeconds);
            Line(0, $"expect-audio {Clip(page, "en")}");
            // A page turned over stops narrating as the next one is found.
            if (page.Number > 1) Line(0, $"expect-silent clip-page{page.Number - 1:00}_en");
            Shot(0.6, $"{page.Target}", TourShotKind.Page);
            foreach (var (code, label) in Languages)
            {
                Step(at, $"narration {code}");
                Line(0.1, $"click-text {label}");
                Wait("wait-audio", Clip(page, code), LanguageSeconds);
            }
            if (page.Buttons.Contains("vbsheep")) AnimalPage(page);
            else if (page.Buttons.Contains("vbbite")) BitePage(page);
            if (page.HasVideo) VideoPage(page);
        }
    }

    private void AnimalPage(TourPage page)
    {
        var at = $"page {page.Number}";
        foreach (var (button, shows, hides) in AnimalButtons)
        {
            if (!page.Buttons.Contains(button)) continue;
            var sound = TourSounds.Of(button);
            // Each button on a freshly laid page: losing the page hides the panels, so one press is seen alone.
            Step(at, $"button {button}");
            Line(0, "page none");
            Wait("wait-log", "Lost", SignSeconds);
            Line(0.1, $"page {page.Number}");
            Wait("wait-log", FoundSign(page), FoundSeconds);
            // The last button's sound (1.6 s at most) has ended by then, so the sound heard is this button's.
            Line(1.7, $"cover {button}");
            if (sound is null) Wait("wait-shown", $"{TargetsPath}/{page.Target}/{shows}", ButtonSeconds);
            else Wait("wait-audio", sound, ButtonSeconds);
            foreach (var other in page.Buttons.Select(TourSounds.Of).Where(o => o is not null && o != sound).Distinct())
                Line(0, $"expect-silent {other}");
            Line(0, $"expect-shown {TargetsPath}/{page.Target}/{shows}");
            foreach (var hidden in hides) Line(0, $"expect-hidden {TargetsPath}/{page.Target}/{hidden}");
            Shot(0.2, $"{page.Target}-{button}", TourShotKind.Record);
            Line(0.1, $"uncover {button}");
        }
    }

    private void BitePage(TourPage page)
    {
        Step($"page {page.Number}", "button vbbite");
        Line(0.2, "cover vbbite");
        Wait("wait-log", "Button pressed", SignSeconds);
        Line(0, "expect-audio sound-bite");
        Shot(0.3, $"{page.Target}-vbbite", TourShotKind.Record);
        Line(0.1, "uncover vbbite");
        Wait("wait-log", "Button released", SignSeconds);
    }

    private void VideoPage(TourPage page)
    {
        // The page's video plays while the page is in view; its seconds label counts up beside the minutes.
        Step($"page {page.Number}", "video");
        Wait("wait-text", "02", SignSeconds);
        Line(0, $"expect-shown {TargetsPath}/{page.Target}/Screen");
        Line(0, "expect-text 00");
        Shot(0.2, $"{page.Target}-video", TourShotKind.Record);
    }

    private void Vr()
    {
        var at = $"page {_book.Pages[^1].Number}";
        Step(at, "vr in");
        Shot(0.5, "before-vr", TourShotKind.BeforeToggle);
        Line(0.2, "click VRButton");
        for (var i = 1; i <= 5; i++) Shot(0.25, $"fade-in-{i}", TourShotKind.Fade);
        Wait("wait-log", "Status: VR Mode Active", SignSeconds);
        Shot(2, "vr", TourShotKind.Stereo);
        Line(0, "expect-shown StereoViewDivider/Line");
        // In VR the screen-space controls are hidden; Escape, the platform's back key, leaves VR.
        Step(at, "vr out");
        Line(0.2, "key escape");
        for (var i = 1; i <= 5; i++) Shot(0.25, $"fade-out-{i}", TourShotKind.Fade);
        Wait("wait-log", "Status: AR Mode Active", SignSeconds);
        Shot(2, "after-vr", TourShotKind.Portrait);
        Line(0, "expect-hidden StereoViewDivider/Line");
    }

    private void BackAndAgain()
    {
        Step("-", "back");
        Line(0.2, "click Back");
        Wait("wait-scene", "BookMenu", SceneSeconds);
        // From the cache the scene opens without the download panel: it must open with no confirmation.
        Step("-", "again from the cache");
        Line(1, $"click {_book.Label}");
        Wait("wait-scene", _book.SceneName, SignSeconds);
        Wait("wait-log", "Found TextureBufferCamera!", SceneSeconds);
        Line(0.2, "page 1");
        Wait("wait-log", FoundSign(_book.Pages[0]), FoundSeconds);
        Shot(0.5, "again", TourShotKind.Record);
    }

    private static string FoundSign(TourPage page) =>
        page.HasVideo ? "tracked" : $"target \"{page.Target}\" found";

    private static string Clip(TourPage page, string language) => $"clip-{page.Target}_{language}";

    private void Step(string page, string step)
    {
        _step = $"{page} / {step}";
        Line(0, $"note {_book.Label} / {_step}");
    }

    private void Shot(double after, string name, TourShotKind kind)
    {
        var file = Path.Combine(_shotFolder, $"{_shots.Count:00}-{name}.png");
        _shots.Add(new TourShot(_step, file, kind));
        Line(after, $"screenshot {file}");
    }

    private void Line(double after, string command)
    {
        _cursor += after;
        _text.Append(CultureInfo.InvariantCulture, $"at {_cursor:0.###} {command}\n");
    }

    private void Wait(string command, string subject, double timeout)
    {
        _text.Append(CultureInfo.InvariantCulture, $"at {_cursor:0.###} {command} \"{subject}\" {timeout}\n");
        _cursor = 0;
    }
}
