namespace Quillora.Platform.Engine;

/// <summary>
/// The log of the running engine, for code that has no engine at hand (static helpers, decoders).
/// Lines written when no engine runs go to a process-wide fallback log.
/// </summary>
public static class Log
{
    private static readonly EngineLog Fallback = new();

    /// <summary>The log that Info/Warning/Error write to right now.</summary>
    public static EngineLog Current => GameEngine.Current?.Log ?? Fallback;

    public static void Info(string text) => Current.Info(text);

    public static void Warning(string text) => Current.Warning(text);

    public static void Error(string text) => Current.Error(text);
}
