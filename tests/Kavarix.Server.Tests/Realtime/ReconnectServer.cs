using Kavarix.Server.Realtime;
using Microsoft.Extensions.Time.Testing;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>
/// A server whose rooms run their matches (turn clock, kept seats) on a clock the test moves; the rest keeps real
/// time. Players may send bursts, so a whole match is quick.
/// </summary>
public sealed class ReconnectServer : IAsyncLifetime
{
    public const double TurnSeconds = 20;
    public const double ReconnectSeconds = 60;

    public ReconnectServer()
    {
        Host = ServerHost.With(
            builder => builder.Services.AddKeyedSingleton<TimeProvider>(RealtimeSetup.MatchClock, Clock),
            "--Realtime:EventsPerSecond=1000");
    }

    public FakeTimeProvider Clock { get; } = new(TimeProvider.System.GetUtcNow());

    public ServerHost Host { get; }

    public Task InitializeAsync() => Host.InitializeAsync();

    public Task DisposeAsync() => Host.DisposeAsync();
}
