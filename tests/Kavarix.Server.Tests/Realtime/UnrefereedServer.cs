namespace Kavarix.Server.Tests.Realtime;

/// <summary>A server run without the match referee (as the load benchmark compares).</summary>
public sealed class UnrefereedServer : IAsyncLifetime
{
    public ServerHost Host { get; } = ServerHost.With("--Realtime:Referee=false");

    public Task InitializeAsync() => Host.InitializeAsync();

    public Task DisposeAsync() => Host.DisposeAsync();
}
