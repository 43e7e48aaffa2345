using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Online;

/// <summary>
/// Keeps the last lines a headless device logged, in memory only, so a simulated match that goes wrong can show what
/// led up to it.
/// </summary>
public sealed class RecentLogLines(int capacity) : ILoggerProvider
{
    private readonly Queue<string> lines = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Lines()
    {
        lock (lines)
        {
            return [.. lines];
        }
    }

    public void Dispose()
    {
    }

    private void Add(string line)
    {
        lock (lines)
        {
            lines.Enqueue(line);
            while (lines.Count > capacity)
            {
                lines.Dequeue();
            }
        }
    }

    private sealed class Logger(RecentLogLines owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                owner.Add(formatter(state, exception) + (exception is null ? "" : " (" + exception.GetType().Name + ": " + exception.Message + ")"));
            }
        }
    }
}
