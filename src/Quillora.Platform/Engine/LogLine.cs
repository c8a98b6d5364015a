namespace Quillora.Platform.Engine;

/// <summary>One written log line: real seconds since start, level, and the exact text logged.</summary>
public readonly record struct LogLine(double Seconds, LogLevel Level, string Text)
{
    /// <summary>The fixed file form `SECONDS LEVEL TEXT` that scripts read.</summary>
    public string Format() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Seconds:0.000} {LevelName(Level)} {Text}");

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
