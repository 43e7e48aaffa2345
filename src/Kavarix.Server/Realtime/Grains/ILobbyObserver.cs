/*
 * Receives room listings after ILobbyGrain.Subscribe; one-way calls return no result or failure.
 */
using Orleans.Concurrency;

namespace Kavarix.Server.Realtime.Grains;

public interface ILobbyObserver : IGrainObserver
{
    [OneWay]
    Task ListingChanged(RoomSummary[] listing);
}
