using Microsoft.Extensions.Logging;

namespace Quillora.ContentServer;

/// <summary>
/// Hands the server's warnings and errors (a request that threw, a port that could not be bound) to the host's own
/// log, so that an embedding app's log file tells about the server too; everything quieter is dropped.
/// </summary>
internal sealed class ProblemLoggerProvider(Action<bool, string> write) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new ProblemLogger(write);

    public void Dispose() { }

    private sealed class ProblemLogger(Action<bool, string> write) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            if (exception is not null) text += $": {exception.GetType().Name}: {exception.Message}";
            write(logLevel >= LogLevel.Error, text);
        }
    }
}
