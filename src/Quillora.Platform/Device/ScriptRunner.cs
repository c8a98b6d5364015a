using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;

namespace Quillora.Platform.Device;

/// <summary>
/// Runs an automation script against the engine in game time. The host calls <see cref="BeforeStep"/> before each
/// engine step. Clicks go through the real pointer path: the pointer moves to the widget's centre and presses in one
/// frame and releases in the next, so hover, press and release states run as for a user. Commands it does not know
/// go to the engine's <see cref="ScriptCommands"/>. A wait line holds the lines after it until what it waits for
/// appears or its time-out passes; their times count from that moment.
/// </summary>
public sealed class ScriptRunner
{
    private readonly GameEngine _engine;
    private readonly IReadOnlyList<ScriptLine> _lines;
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    // Log texts written since the current segment began, kept only while the segment holds a wait-log line.
    private readonly ConcurrentQueue<string> _logged = new();
    private volatile bool _collectLog;
    private bool _writingOwnLine;

    private int _next;
    private bool _releasePointer;
    private Key _releaseKey = Engine.Key.None;
    private double _segmentStart;
    private ScriptLine? _waiting;
    private double _waitStarted;
    private readonly List<string> _seen = new();

    public ScriptRunner(GameEngine engine, IReadOnlyList<ScriptLine> lines)
    {
        _engine = engine;
        _lines = lines;
        engine.Log.LineWritten += Collect;
        BeginSegment(0, 0);
    }

    /// <summary>Saves the window to a file; null when there is no window (headless).</summary>
    public Action<string>? Screenshot { get; set; }

    /// <summary>True once every line has run.</summary>
    public bool IsFinished => _next >= _lines.Count && _waiting is null && !_releasePointer && _releaseKey == Key.None;

    /// <summary>Reads a script file; throws <see cref="FormatException"/> or <see cref="IOException"/> naming it.</summary>
    public static ScriptRunner FromFile(GameEngine engine, string path) =>
        new(engine, ScriptParser.Parse(File.ReadAllText(path), Path.GetFileName(path)));

    /// <summary>Finishes last frame's clicks and key taps, then runs the lines that are due.</summary>
    public void BeforeStep()
    {
        var input = _engine.Input;
        if (_releasePointer)
        {
            input.FeedPointerUp();
            _releasePointer = false;
            return; // a line due now waits one frame, so the release is seen on its own
        }
        if (_releaseKey != Engine.Key.None)
        {
            input.FeedKeyUp(_releaseKey);
            _releaseKey = Engine.Key.None;
        }
        var now = _engine.Clock.GameTime;
        while (true)
        {
            if (_waiting is not null && !WaitEnded(now)) break;
            if (_next >= _lines.Count || _segmentStart + _lines[_next].At > now + 1e-9) break;
            var line = _lines[_next++];
            if (line.Wait is not null)
            {
                Own(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"script at {line.At:0.000}: {line.Command} {line.Argument}"));
                _waiting = line;
                _waitStarted = now;
                continue; // what it waits for may be there already
            }
            Run(line);
            if (_releasePointer || _releaseKey != Engine.Key.None) break; // one press per frame
            if (line.Command == "screenshot") break; // the picture, taken at the frame's end, shows the lines before it only
        }
    }

    /// <summary>True (with its line in the log) once the current wait has seen its subject or timed out.</summary>
    private bool WaitEnded(double now)
    {
        var line = _waiting!;
        var wait = line.Wait!;
        var waited = now - _waitStarted;
        var what = $"{wait.Command} \"{wait.Subject}\"";
        if (Seen(wait))
            Own(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"script: {what} after {waited:0.000} s{SeenText(wait)}"));
        else if (waited >= wait.TimeoutSeconds - 1e-9)
            Own(LogLevel.Error, string.Create(CultureInfo.InvariantCulture, $"script: {what} timed out after {wait.TimeoutSeconds:0.###} s (line {line.LineNumber}{Situation(wait)})"));
        else
            return false;
        _waiting = null;
        BeginSegment(line.Segment + 1, now);
        return true;
    }

    private bool Seen(ScriptWait wait)
    {
        switch (wait.Kind)
        {
            case ScriptWaitKind.Scene:
                return _engine.Scenes.Active.Name == wait.Subject;
            case ScriptWaitKind.Text:
                return ScriptChecks.TextShown(_engine, wait.Subject);
            case ScriptWaitKind.Audio:
                return ScriptChecks.PlayingClips(_engine).Contains(wait.Subject);
            case ScriptWaitKind.Shown:
                return _engine.FindIncludingInactive(wait.Subject) is { } obj && ScriptChecks.Shown(obj);
            default:
                while (_logged.TryDequeue(out var text)) _seen.Add(text);
                return _seen.Any(t => t.Contains(wait.Subject, StringComparison.Ordinal));
        }
    }

    // What a text wait found, whole, so a reader of the log sees the number that contained "mb" or "%".
    private string SeenText(ScriptWait wait) =>
        wait.Kind == ScriptWaitKind.Text && ScriptChecks.ShownTextContaining(_engine, wait.Subject) is { } shown ? $" (shown: \"{shown.ReplaceLineEndings(" ")}\")" : "";

    private string Situation(ScriptWait wait) => wait.Kind switch
    {
        ScriptWaitKind.Scene => $"; the active scene is \"{_engine.Scenes.Active.Name}\"",
        ScriptWaitKind.Audio => $"; playing: {string.Join(", ", ScriptChecks.PlayingClips(_engine).DefaultIfEmpty("nothing"))}",
        ScriptWaitKind.Shown when _engine.FindIncludingInactive(wait.Subject) is null => "; there is no such object",
        _ => "",
    };

    /// <summary>Starts timing a segment's lines from <paramref name="now"/> and forgets the log lines of the last one.</summary>
    private void BeginSegment(int segment, double now)
    {
        _segmentStart = now;
        _seen.Clear();
        _logged.Clear();
        _collectLog = _lines.Any(l => l.Segment == segment && l.Wait?.Kind == ScriptWaitKind.Log);
    }

    private void Collect(LogLine line)
    {
        if (!_collectLog) return;
        if (_writingOwnLine && Environment.CurrentManagedThreadId == _mainThread) return; // a wait never sees its own lines
        _logged.Enqueue(line.Text);
    }

    /// <summary>Writes one of the runner's own lines, which its wait-log lines do not see.</summary>
    private void Own(LogLevel level, string text)
    {
        _writingOwnLine = true;
        try
        {
            _engine.Log.Write(level, text.TrimEnd());
        }
        finally
        {
            _writingOwnLine = false;
        }
    }

    private void Run(ScriptLine line)
    {
        var arg = Unquote(line.Argument);
        if (line.Command == "note")
        {
            Own(LogLevel.Info, "note " + line.Argument);
            return;
        }
        Own(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"script at {line.At:0.000}: {line.Command} {line.Argument}"));
        switch (line.Command)
        {
            case "click":
                ClickObject(arg);
                break;
            case "click-text":
                ClickText(arg);
                break;
            case "expect-text":
                ExpectText(arg);
                break;
            case "expect-audio":
            case "expect-silent":
                ExpectAudio(arg, line.Command == "expect-audio");
                break;
            case "expect-shown":
            case "expect-hidden":
                ExpectShown(arg, line.Command == "expect-shown");
                break;
            case "key":
                TapKey(arg);
                break;
            case "pointer":
                Pointer(line.Argument);
                break;
            case "screenshot":
                if (Screenshot is null) Own(LogLevel.Error, $"script: screenshot \"{arg}\": screenshots need the window");
                else Screenshot(arg);
                break;
            case "quit":
                _engine.Quit();
                break;
            default:
                ScriptCommands.Of(_engine).RunLine(line.Command + " " + line.Argument);
                break;
        }
    }

    private void ClickObject(string name)
    {
        var obj = _engine.Find(name);
        if (obj is null)
        {
            Own(LogLevel.Error, $"script: click \"{name}\": no active object of that name");
            return;
        }
        ClickAt(obj, $"click \"{name}\"");
    }

    private void ClickText(string text)
    {
        var button = _engine.FindAllOfType<UiButton>().FirstOrDefault(b => b.IsActiveAndEnabled && b.Owner.FindAllBelow<UiText>().Any(t => t.IsActiveAndEnabled && t.Shows(text)));
        if (button is null)
        {
            Own(LogLevel.Error, $"script: click-text \"{text}\": no active button shows that text");
            return;
        }
        ClickAt(button.Owner, $"click-text \"{text}\"");
    }

    private void ClickAt(SceneObject obj, string what)
    {
        var rect = obj.Get<UiRect>();
        if (rect is null)
        {
            Own(LogLevel.Error, $"script: {what}: \"{obj.Path}\" is not a UI object");
            return;
        }
        UiSystem.Of(_engine).ForceLayout();
        var r = rect.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            Own(LogLevel.Error, $"script: {what}: \"{obj.Path}\" has no area on the screen");
            return;
        }
        _engine.Input.FeedPointer(r.Center);
        _engine.Input.FeedPointerDown();
        _releasePointer = true;
    }

    private void ExpectText(string text)
    {
        if (ScriptChecks.TextShown(_engine, text)) Own(LogLevel.Info, $"expect-text \"{text}\" found");
        else Own(LogLevel.Error, $"expect-text \"{text}\" missing");
    }

    private void ExpectAudio(string clip, bool playing)
    {
        var clips = ScriptChecks.PlayingClips(_engine);
        var list = $"(playing: {(clips.Count == 0 ? "nothing" : string.Join(", ", clips))})";
        var command = playing ? "expect-audio" : "expect-silent";
        var plays = clips.Contains(clip);
        Own(plays == playing ? LogLevel.Info : LogLevel.Error, $"{command} \"{clip}\" {(plays ? "playing" : "not playing")} {list}");
    }

    private void ExpectShown(string path, bool shown)
    {
        var command = shown ? "expect-shown" : "expect-hidden";
        var obj = _engine.FindIncludingInactive(path);
        if (obj is null)
        {
            Own(LogLevel.Error, $"{command} \"{path}\": no such object");
            return;
        }
        var isShown = ScriptChecks.Shown(obj);
        Own(isShown == shown ? LogLevel.Info : LogLevel.Error, $"{command} \"{path}\" {(isShown ? "shown" : "hidden")}");
    }

    private void TapKey(string name)
    {
        var input = _engine.Input;
        switch (name)
        {
            case "alt-down":
                input.FeedKeyDown(Engine.Key.LeftAlt);
                return;
            case "alt-up":
                input.FeedKeyUp(Engine.Key.LeftAlt);
                return;
        }
        var key = KeyNamed(name);
        if (key == Engine.Key.None)
        {
            Own(LogLevel.Error, $"script: key \"{name}\" is not a key (escape, space, enter, alt-down, alt-up, left, right, up, down, f11, a-z, 0-9)");
            return;
        }
        input.FeedKeyDown(key);
        _releaseKey = key;
    }

    /// <summary>The key of a script key name, or <see cref="Engine.Key.None"/>.</summary>
    public static Key KeyNamed(string name)
    {
        var lower = name.ToLowerInvariant();
        switch (lower)
        {
            case "escape": return Engine.Key.Escape;
            case "space": return Engine.Key.Space;
            case "enter": return Engine.Key.Enter;
            case "left": return Engine.Key.Left;
            case "right": return Engine.Key.Right;
            case "up": return Engine.Key.Up;
            case "down": return Engine.Key.Down;
            case "f11": return Engine.Key.F11;
        }
        if (lower.Length == 1 && lower[0] is >= 'a' and <= 'z') return Engine.Key.A + (lower[0] - 'a');
        if (lower.Length == 1 && lower[0] is >= '0' and <= '9') return Engine.Key.Digit0 + (lower[0] - '0');
        return Engine.Key.None;
    }

    private void Pointer(string argument)
    {
        var parts = argument.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y))
        {
            Own(LogLevel.Error, $"script: pointer \"{argument}\": expected two numbers X Y (window pixels)");
            return;
        }
        _engine.Input.FeedPointer(new Vector2(x, y));
    }

    private static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;
}
