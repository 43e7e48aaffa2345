using Kavarix.Server.Realtime;
using Microsoft.Extensions.Time.Testing;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>
/// A server whose realtime limits and token expiries run on a clock the test moves; the rest of the server
/// keeps real time. Starts at the real time, so the tokens it issues are valid on both clocks.
/// </summary>
public sealed class LimitsServer : IAsyncLifetime
{
    public const int MaxWatchedFriends = 3;

    private readonly ServerHost host;

    public LimitsServer()
    {
        host = ServerHost.With(
            builder => builder.Services.AddKeyedSingleton<TimeProvider>(RealtimeSetup.LimitsClock, Clock),
            "--Realtime:MaxWatchedFriends=" + MaxWatchedFriends);
    }

    public FakeTimeProvider Clock { get; } = new(TimeProvider.System.GetUtcNow());

    public ServerHost Host => host;

    public Task InitializeAsync() => host.InitializeAsync();

    public Task DisposeAsync() => host.DisposeAsync();
}
