using Orleans.Concurrency;

namespace Kavarix.Server.Realtime.Grains;

/// <summary>One per server process: closes the hub connections of a player whose earlier sessions ended.</summary>
public interface ISessionEndObserver : IGrainObserver
{
    [OneWay]
    Task SessionEnded(string playerId, int sessionVersion);
}
