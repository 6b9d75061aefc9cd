using Microsoft.Extensions.Logging;

namespace Hovrane.Server;

/// <summary>Passes each log entry as one text line to a sink, such as the host app's log.</summary>
public sealed class LineLoggerProvider(Action<string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new LineLogger(sink);

    public void Dispose()
    {
    }

    private sealed class LineLogger(Action<string> sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
                sink("Server: " + formatter(state, exception));
        }
    }
}
