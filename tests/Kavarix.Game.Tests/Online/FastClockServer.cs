using Kavarix.Tests.Shared;

namespace Kavarix.Game.Tests.Online;

/// <summary>
/// The server for devices whose clocks run far faster than real time: a whole turn's events then leave within
/// milliseconds, above the per-connection event rate a person could reach, so that limit is raised; and a turn
/// that runs out on such a clock runs out long before it would in real time, so the referee lets any turn be
/// handed on (it still judges every roll, move and finish). Likewise a device's ready wait runs out at once on the
/// server's clock: the referee follows whatever the devices decided when the first of them acts.
/// </summary>
public sealed class FastClockServer : KavarixServer
{
    protected override IReadOnlyList<string> Settings => ["--Realtime:EventsPerSecond=100000", "--Realtime:TurnSeconds=0", "--Realtime:ReadySeconds=0"];
}
