using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Tests.Support;

/// <summary>Keeps every formatted log line (with any exception text) so tests can read what the game logged.</summary>
public sealed class CapturingLoggerProvider : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyList<string> Lines => [.. lines];

    /// <summary>Everything logged, one line after another, for "never logged" checks.</summary>
    public string AllText => string.Join('\n', lines);

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturingLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = formatter(state, exception);
            owner.lines.Enqueue(exception is null ? text : text + " " + exception);
        }
    }
}
