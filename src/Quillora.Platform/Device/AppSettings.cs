using System.Globalization;

namespace Quillora.Platform.Device;

/// <summary>
/// The app's settings from the command line (<c>--NAME VALUE</c>, <c>--NAME=VALUE</c>, flags alone) and from
/// environment variables (<c>QUILLORA_NAME</c>); the command line wins. Every setting is listed in
/// <see cref="Definitions"/>: a subsystem adds its own there and reads it with <see cref="Get"/>. An unknown option
/// or a value of the wrong form is an error naming it.
/// </summary>
public sealed class AppSettings
{
    /// <summary>Every known setting, in the order the help lists them.</summary>
    public static readonly IReadOnlyList<SettingDefinition> Definitions = new SettingDefinition[]
    {
        new("scene", "QUILLORA_SCENE", true, "Splash", "scene to start in"),
        new("script", "QUILLORA_SCRIPT", true, "", "script file of timed lines (click, click-text, expect-text, key, pointer, screenshot, quit)"),
        new("quit-after", "QUILLORA_QUIT_AFTER", true, "", "seconds after which the app ends by itself"),
        new("screenshot", "QUILLORA_SCREENSHOT", true, "", "picture file saved when the app ends (PNG; needs the window)"),
        new("log", "QUILLORA_LOG", true, "", "log file (default: quillora.log in the data folder, the last 10 runs kept as quillora.N.log)"),
        new("data-dir", "QUILLORA_DATA_DIR", true, "", "persistent data folder (default: the per-user data folder)"),
        new("content-dir", "QUILLORA_CONTENT_DIR", true, "", "content folder with scenes and fonts (default: content/ of the repository)"),
        new("headless", "QUILLORA_HEADLESS", false, "", "run the same engine and scenes with no window"),
        new("content-url", "QUILLORA_CONTENT_URL", true, "", "base address of the content server (default: the embedded one)"),
        new("camera", "QUILLORA_CAMERA", true, "virtual", "camera source: virtual, webcam, webcam:N or file:PATH"),
        new("screen-dpi", "QUILLORA_SCREEN_DPI", true, "", "pixels per inch of the display (default: 96)"),
    };

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    private AppSettings() { }

    /// <summary>Reads the command line and the environment; throws <see cref="FormatException"/> naming a bad option.</summary>
    public static AppSettings Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var settings = new AppSettings();
        foreach (var d in Definitions)
        {
            var value = environment(d.EnvironmentVariable);
            if (!string.IsNullOrEmpty(value)) settings._values[d.Name] = d.TakesValue ? value : Flag(value, d.EnvironmentVariable);
        }
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"\"{arg}\" is not an option (options start with --)");
            var name = arg[2..];
            string? inline = null;
            var eq = name.IndexOf('=');
            if (eq >= 0)
            {
                inline = name[(eq + 1)..];
                name = name[..eq];
            }
            var d = Definitions.FirstOrDefault(x => x.Name == name) ?? throw new FormatException($"unknown option --{name}");
            if (!d.TakesValue)
            {
                settings._values[name] = inline is null ? "true" : Flag(inline, "--" + name);
                continue;
            }
            if (inline is null)
            {
                if (i + 1 >= args.Count) throw new FormatException($"option --{name} needs a value");
                inline = args[++i];
            }
            settings._values[name] = inline;
        }
        settings.Validate();
        return settings;
    }

    /// <summary>The value of a setting as given, else its default ("" when it has none).</summary>
    public string Get(string name)
    {
        if (_values.TryGetValue(name, out var v)) return v;
        return Definitions.FirstOrDefault(d => d.Name == name)?.Default ?? throw new ArgumentException($"no setting is named \"{name}\"", nameof(name));
    }

    /// <summary>True when the setting was given on the command line or in the environment.</summary>
    public bool IsSet(string name) => _values.ContainsKey(name);

    /// <summary>The scene to start in.</summary>
    public string Scene => Get("scene");

    /// <summary>The script file, or null.</summary>
    public string? ScriptPath => NullIfEmpty(Get("script"));

    /// <summary>Seconds after which the app ends, or null.</summary>
    public double? QuitAfter => Number("quit-after");

    /// <summary>The picture saved when the app ends, or null.</summary>
    public string? ScreenshotPath => NullIfEmpty(Get("screenshot"));

    /// <summary>The log file given, or null (then the data folder's quillora.log).</summary>
    public string? LogPath => NullIfEmpty(Get("log"));

    /// <summary>The data folder given, or null (then the per-user one).</summary>
    public string? DataDir => NullIfEmpty(Get("data-dir"));

    /// <summary>The content folder given, or null (then content/ found above the program).</summary>
    public string? ContentDir => NullIfEmpty(Get("content-dir"));

    /// <summary>No window.</summary>
    public bool Headless => Get("headless") == "true";

    /// <summary>The content server's base address, or null for the embedded server.</summary>
    public string? ContentUrl => NullIfEmpty(Get("content-url"));

    /// <summary>The camera source text (read by the tracking subsystem).</summary>
    public string Camera => Get("camera");

    /// <summary>The display's pixels per inch, or null.</summary>
    public float? ScreenDpi => Number("screen-dpi") is { } v ? (float)v : null;

    /// <summary>One line per setting: option, environment variable, default and help.</summary>
    public static string Usage() =>
        "options (or environment variables):\n" + string.Join("\n", Definitions.Select(d =>
            $"  --{d.Name}{(d.TakesValue ? " VALUE" : "")}  ({d.EnvironmentVariable}){(d.Default.Length > 0 ? $" default {d.Default}" : "")}: {d.Help}"));

    private void Validate()
    {
        if (QuitAfter is < 0) throw new FormatException("--quit-after must not be negative");
        if (ScreenDpi is <= 0) throw new FormatException("--screen-dpi must be positive");
        if (ContentUrl is { } url && (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)))
            throw new FormatException($"--content-url \"{url}\" is not an http or https address");
        if (Scene.Length == 0) throw new FormatException("--scene needs a scene name");
    }

    private double? Number(string name)
    {
        var text = Get(name);
        if (text.Length == 0) return null;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw new FormatException($"--{name} \"{text}\" is not a number");
        return v;
    }

    private static string Flag(string text, string where) => text.ToLowerInvariant() switch
    {
        "1" or "true" or "yes" => "true",
        "0" or "false" or "no" => "false",
        _ => throw new FormatException($"{where} \"{text}\" is not true or false"),
    };

    private static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;
}
