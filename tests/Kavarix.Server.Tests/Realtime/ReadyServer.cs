namespace Kavarix.Server.Tests.Realtime;

/// <summary>
/// A server whose own ready wait runs out at once: whatever a device's ready wait decided, the referee follows it as
/// soon as a device acts. A 179 that comes at all comes later than the server's limit.
/// </summary>
public sealed class ReadyServer : IAsyncLifetime
{
    public ServerHost Host { get; } = ServerHost.With("--Realtime:EventsPerSecond=1000", "--Realtime:ReadySeconds=0");

    public Task InitializeAsync() => Host.InitializeAsync();

    public Task DisposeAsync() => Host.DisposeAsync();
}
