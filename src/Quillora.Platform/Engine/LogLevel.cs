namespace Quillora.Platform.Engine;

/// <summary>The three levels of the log; written as "info", "warning", "error".</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
