namespace Kavarix.Server.Realtime.Grains;

/// <summary>
/// The rooms one player sits in, keyed by his user id. Rooms tell it when he enters (before he hears he joined) and
/// when he leaves (before the leave answers), so whatever he does after joining finds him in the room.
/// </summary>
public interface IPlayerRoomsGrain : IGrainWithStringKey
{
    Task Entered(PlayerRoom room);

    Task Left(string roomName, int roomId);

    /// <summary>The rooms he is in now (once each, however many of his connections sit there).</summary>
    Task<PlayerRoom[]> GetRooms();
}
