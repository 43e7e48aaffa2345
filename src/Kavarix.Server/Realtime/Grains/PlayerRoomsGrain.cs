/*
 * Keeps in memory the rooms one player sits in. A room calls Entered for each connection it seats
 * and Left for each that goes, so the calls must pair up for the counts to hold.
 */
namespace Kavarix.Server.Realtime.Grains;

public sealed class PlayerRoomsGrain : Grain, IPlayerRoomsGrain
{
    // One entry per room, counting his connections in it.
    private readonly List<(PlayerRoom Room, int Connections)> rooms = [];

    public Task Entered(PlayerRoom room)
    {
        var index = rooms.FindIndex(r => r.Room.SameRoom(room));
        if (index < 0)
        {
            rooms.Add((room, 1));
        }
        else
        {
            rooms[index] = (rooms[index].Room, rooms[index].Connections + 1);
        }

        // Kept in memory like the rooms themselves: stay active while he sits somewhere.
        this.DelayDeactivation(TimeSpan.FromDays(1));
        return Task.CompletedTask;
    }

    public Task Left(string roomName, int roomId)
    {
        // The id must match too, so a late Left from an earlier room cannot remove a newer one of
        // the same name.
        var index = rooms.FindIndex(r => r.Room.RoomId == roomId && string.Equals(r.Room.Name, roomName, StringComparison.Ordinal));
        if (index >= 0)
        {
            // With two connections, the first Left lowers 2 to 1 and the second removes the entry.
            if (rooms[index].Connections > 1)
            {
                rooms[index] = (rooms[index].Room, rooms[index].Connections - 1);
            }
            else
            {
                rooms.RemoveAt(index);
            }
        }

        if (rooms.Count == 0)
        {
            DeactivateOnIdle();
        }

        return Task.CompletedTask;
    }

    public Task<PlayerRoom[]> GetRooms() => Task.FromResult(rooms.Select(r => r.Room).ToArray());
}
