using Kavarix.Server.Realtime;
using Kavarix.Tests.Shared;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Kavarix.Game.Tests.Online;

/// <summary>
/// The server for devices on manual clocks whose rooms keep lost seats: the rooms' match clock (turn clock, kept
/// seats, the log's ages) is one the test moves, so a seat is kept, its turn handed on and given up when the test
/// says; a short turn keeps that quick. Bursts of events are allowed, as the devices' clocks run fast.
/// </summary>
public sealed class ReconnectClockServer : KavarixServer
{
    public const double TurnSeconds = 8;

    public const double ReconnectSeconds = 60;

    public FakeTimeProvider Clock { get; } = new(TimeProvider.System.GetUtcNow());

    protected override IReadOnlyList<string> Settings =>
        ["--Realtime:EventsPerSecond=100000", "--Realtime:TurnSeconds=" + TurnSeconds, "--Realtime:ReconnectSeconds=" + ReconnectSeconds];

    /// <summary>Moves the rooms' match clock on.</summary>
    public void Advance(double seconds) => Clock.Advance(TimeSpan.FromSeconds(seconds));

    protected override void Configure(WebApplicationBuilder builder) =>
        builder.Services.AddKeyedSingleton<TimeProvider>(RealtimeSetup.MatchClock, Clock);
}
