using Kavarix.Engine.Hosting;
using Kavarix.Game.Core;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Tests.Support;

/// <summary>A headless loop with a fresh session of its own, a captured log and an in-memory backend.</summary>
public sealed class SessionHost : IDisposable
{
    private readonly ILoggerFactory loggerFactory;

    public SessionHost()
    {
        Logs = new CapturingLoggerProvider();
        loggerFactory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(Logs));
        Host = new HeadlessHost(loggerFactory: loggerFactory);
        Session = GameManager.ResetForTests();
        Session.Attach(Host.Loop, Backend);
    }

    public HeadlessHost Host { get; }

    public GameManager Session { get; }

    public RecordingBackend Backend { get; } = new();

    public CapturingLoggerProvider Logs { get; }

    public void Dispose() => loggerFactory.Dispose();
}
