using Microsoft.Extensions.Logging;

namespace Kavarix.Load;

/// <summary>Keeps the last warning of a player's client: it names why a connection failed.</summary>
public sealed class FailureLog : ILogger
{
    public string? Last { get; private set; }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (IsEnabled(logLevel))
        {
            Last = formatter(state, exception);
        }
    }
}
