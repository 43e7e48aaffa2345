namespace Kavarix.Server.Tests.Realtime;

/// <summary>A server whose players may send a burst of hundreds of events, for tests of order and delivery.</summary>
public sealed class BurstServer : IAsyncLifetime
{
    public ServerHost Host { get; } = ServerHost.With("--Realtime:EventsPerSecond=1000");

    public Task InitializeAsync() => Host.InitializeAsync();

    public Task DisposeAsync() => Host.DisposeAsync();
}
