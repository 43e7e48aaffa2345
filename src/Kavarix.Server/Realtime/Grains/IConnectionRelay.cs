using Orleans.Concurrency;

namespace Kavarix.Server.Realtime.Grains;

/// <summary>One per server process: pushes what rooms send to the connections held by that process.</summary>
public interface IConnectionRelay : IGrainObserver
{
    [OneWay]
    Task DeliverEvent(string[] connectionIds, RelayEvent realtimeEvent);

    [OneWay]
    Task DeliverNotice(string[] connectionIds, RoomNotice notice);
}
