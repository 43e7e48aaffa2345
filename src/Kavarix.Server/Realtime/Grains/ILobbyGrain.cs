using Orleans.Concurrency;

namespace Kavarix.Server.Realtime.Grains;

/// <summary>The default lobby: the list of rooms and the random join over it.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    [OneWay]
    Task Update(RoomSummary room);

    [OneWay]
    Task Remove(string name, int roomId);

    Task<JoinOutcome> JoinRandom(GrainProperty[] expected, int expectedMaxPlayers, RoomMember member);

    Task<RoomSummary[]> GetListing();

    Task Subscribe(ILobbyObserver observer);
}
