using System.Globalization;

namespace Quillora.Platform.Device;

/// <summary>What a wait line waits for.</summary>
public enum ScriptWaitKind
{
    /// <summary>A log line containing the subject, written since the previous wait ended (or the script began).</summary>
    Log,

    /// <summary>The scene of that name being the active one.</summary>
    Scene,

    /// <summary>A shown text (UI text or 3D label) containing the subject.</summary>
    Text,

    /// <summary>An active audio source playing the clip of that name.</summary>
    Audio,

    /// <summary>The object at that path being shown (as <c>expect-shown</c> reads it).</summary>
    Shown,
}

/// <summary>
/// A wait line, <c>at SECONDS wait-log|wait-scene|wait-text|wait-audio|wait-shown SUBJECT TIMEOUT</c>: from SECONDS the script holds until
/// the subject appears or TIMEOUT game seconds pass, and the lines after it count their times from the moment it ends.
/// </summary>
public sealed record ScriptWait(ScriptWaitKind Kind, string Subject, double TimeoutSeconds)
{
    /// <summary>The command of a wait line of this kind.</summary>
    public string Command => CommandOf(Kind);

    /// <summary>True for the commands of wait lines.</summary>
    public static bool IsWait(string command) => KindOf(command) is not null;

    /// <summary>
    /// Reads a wait line's argument: the subject (quoted when it ends in a number, or for clarity) and the time-out in
    /// seconds as the last word; throws <see cref="FormatException"/> saying what is wrong.
    /// </summary>
    public static ScriptWait Parse(string command, string argument)
    {
        var kind = KindOf(command) ?? throw new FormatException($"\"{command}\" is not a wait");
        var text = argument.Trim();
        var cut = text.LastIndexOfAny([' ', '\t']);
        if (cut < 0) throw new FormatException($"{command} needs a subject and a time-out in seconds");
        var last = text[(cut + 1)..];
        if (!double.TryParse(last, NumberStyles.Float, CultureInfo.InvariantCulture, out var timeout) || !double.IsFinite(timeout) || timeout <= 0)
            throw new FormatException($"{command}: the time-out \"{last}\" is not a positive number of seconds");
        var subject = text[..cut].Trim();
        if (subject.Length >= 2 && subject[0] == '"' && subject[^1] == '"') subject = subject[1..^1];
        if (subject.Length == 0) throw new FormatException($"{command} needs a subject before its time-out");
        return new ScriptWait(kind, subject, timeout);
    }

    private static ScriptWaitKind? KindOf(string command) => command switch
    {
        "wait-log" => ScriptWaitKind.Log,
        "wait-scene" => ScriptWaitKind.Scene,
        "wait-text" => ScriptWaitKind.Text,
        "wait-audio" => ScriptWaitKind.Audio,
        "wait-shown" => ScriptWaitKind.Shown,
        _ => null,
    };

    private static string CommandOf(ScriptWaitKind kind) => kind switch
    {
        ScriptWaitKind.Log => "wait-log",
        ScriptWaitKind.Scene => "wait-scene",
        ScriptWaitKind.Text => "wait-text",
        ScriptWaitKind.Audio => "wait-audio",
        _ => "wait-shown",
    };
}
