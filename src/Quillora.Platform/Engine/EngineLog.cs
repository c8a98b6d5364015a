using System.Diagnostics;

namespace Quillora.Platform.Engine;

/// <summary>
/// The engine's log: every line goes to the console (unless muted), to an optional file and to an in-memory list
/// of the latest lines that tests and the automation read. Thread-safe, because decoder and download threads may
/// log too.
/// </summary>
public sealed class EngineLog : IDisposable
{
    /// <summary>Lines kept in memory; older ones live only in the file, so a day-long run does not grow without end.</summary>
    public const int KeptLines = 20_000;

    private readonly object _gate = new();
    private readonly Queue<LogLine> _lines = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private StreamWriter? _file;

    /// <summary>When false, lines are kept and written to the file only (tests keep the console quiet).</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>Also writes every line to this file from now on (the folder is created).</summary>
    public void OpenFile(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        lock (_gate)
        {
            _file?.Dispose();
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        LogLine line;
        lock (_gate)
        {
            line = new LogLine(_clock.Elapsed.TotalSeconds, level, text);
            if (_lines.Count == KeptLines) _lines.Dequeue();
            _lines.Enqueue(line);
            _file?.WriteLine(line.Format());
        }
        if (WriteToConsole)
        {
            var writer = level == LogLevel.Error ? Console.Error : Console.Out;
            writer.WriteLine(line.Format());
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>A copy of the latest lines (at most <see cref="KeptLines"/>).</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>The texts of the latest lines, optionally of one level.</summary>
    public IReadOnlyList<string> Texts(LogLevel? level = null)
    {
        lock (_gate) return _lines.Where(l => level is null || l.Level == level).Select(l => l.Text).ToArray();
    }

    /// <summary>True when one of the latest lines contains this text.</summary>
    public bool Contains(string text)
    {
        lock (_gate) return _lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
