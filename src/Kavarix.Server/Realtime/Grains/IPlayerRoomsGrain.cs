namespace Kavarix.Server.Realtime.Grains;

/// <summary>
/// The rooms one player sits in, keyed by his user id. Rooms tell it when he enters and leaves, before they answer
/// the join or leave, so a request that follows a join sees the room.
/// </summary>
public interface IPlayerRoomsGrain : IGrainWithStringKey
{
    Task Entered(PlayerRoom room);

    Task Left(string roomName, int roomId);

    /// <summary>The rooms he is in now (once each, however many of his connections sit there).</summary>
    Task<PlayerRoom[]> GetRooms();
}
