using Microsoft.Extensions.Logging;

namespace Kavarix.Desktop;

/// <summary>Hands the embedded server's log categories to the game's logger factory.</summary>
internal sealed class ForwardingLoggerProvider(ILoggerFactory target) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => target.CreateLogger(categoryName);

    public void Dispose()
    {
    }
}
