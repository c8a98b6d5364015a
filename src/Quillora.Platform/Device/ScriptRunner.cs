using System.Globalization;
using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;

namespace Quillora.Platform.Device;

/// <summary>
/// Runs an automation script against the engine in game time. The host calls <see cref="BeforeStep"/> before each
/// engine step. Clicks go through the real pointer path: the pointer moves to the widget's centre and presses in one
/// frame and releases in the next, so hover, press and release states run as for a user. Commands it does not know
/// go to the engine's <see cref="ScriptCommands"/>.
/// </summary>
public sealed class ScriptRunner
{
    private readonly GameEngine _engine;
    private readonly IReadOnlyList<ScriptLine> _lines;
    private int _next;
    private bool _releasePointer;
    private Key _releaseKey = Engine.Key.None;

    public ScriptRunner(GameEngine engine, IReadOnlyList<ScriptLine> lines)
    {
        _engine = engine;
        _lines = lines;
    }

    /// <summary>Saves the window to a file; null when there is no window (headless).</summary>
    public Action<string>? Screenshot { get; set; }

    /// <summary>True once every line has run.</summary>
    public bool IsFinished => _next >= _lines.Count && !_releasePointer && _releaseKey == Key.None;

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
        while (_next < _lines.Count && _lines[_next].At <= now + 1e-9)
        {
            var line = _lines[_next++];
            Run(line);
            if (_releasePointer || _releaseKey != Engine.Key.None) break; // one press per frame
        }
    }

    private void Run(ScriptLine line)
    {
        var arg = Unquote(line.Argument);
        _engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"script at {line.At:0.000}: {line.Command} {line.Argument}").TrimEnd());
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
            case "key":
                TapKey(arg);
                break;
            case "pointer":
                Pointer(line.Argument);
                break;
            case "screenshot":
                if (Screenshot is null) _engine.Log.Error($"script: screenshot \"{arg}\": screenshots need the window");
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
            _engine.Log.Error($"script: click \"{name}\": no active object of that name");
            return;
        }
        ClickAt(obj, $"click \"{name}\"");
    }

    private void ClickText(string text)
    {
        var button = _engine.FindAllOfType<UiButton>().FirstOrDefault(b => b.IsActiveAndEnabled && b.Owner.FindAllBelow<UiText>().Any(t => t.IsActiveAndEnabled && t.Shows(text)));
        if (button is null)
        {
            _engine.Log.Error($"script: click-text \"{text}\": no active button shows that text");
            return;
        }
        ClickAt(button.Owner, $"click-text \"{text}\"");
    }

    private void ClickAt(SceneObject obj, string what)
    {
        var rect = obj.Get<UiRect>();
        if (rect is null)
        {
            _engine.Log.Error($"script: {what}: \"{obj.Path}\" is not a UI object");
            return;
        }
        UiSystem.Of(_engine).ForceLayout();
        var r = rect.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            _engine.Log.Error($"script: {what}: \"{obj.Path}\" has no area on the screen");
            return;
        }
        _engine.Input.FeedPointer(r.Center);
        _engine.Input.FeedPointerDown();
        _releasePointer = true;
    }

    private void ExpectText(string text)
    {
        var found = _engine.FindAllOfType<UiText>().Any(t => t.IsActiveAndEnabled && t.Shows(text));
        if (found) _engine.Log.Info($"expect-text \"{text}\" found");
        else _engine.Log.Error($"expect-text \"{text}\" missing");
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
            _engine.Log.Error($"script: key \"{name}\" is not a key (escape, space, enter, alt-down, alt-up, left, right, up, down, f11, a-z, 0-9)");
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
            _engine.Log.Error($"script: pointer \"{argument}\": expected two numbers X Y (window pixels)");
            return;
        }
        _engine.Input.FeedPointer(new Vector2(x, y));
    }

    private static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;
}
