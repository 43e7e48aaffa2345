namespace Kavarix.Server.Realtime;

/// <summary>
/// What rooms send to one connection, passed on in the rooms' order. Orleans may hand a room's messages to
/// another process out of order: a notice or event of a room can come before the connection's own "joined"
/// of that room, and the client would drop it as not of its room. Such items wait here for that "joined".
/// </summary>
public sealed class RoomDeliveries
{
    // A connection is in one room at a time; more waiting than a room sends around a join is not of a join to come.
    private const int MaxWaiting = 64;

    private int joinedRoom;
    private List<(int RoomId, string Method, object Message)>? waiting;

    /// <summary>
    /// Whether the item goes to the connection now; a "joined" also releases what waited for it, to go right
    /// after it. A room reaches a connection one way only, so its items come here one after another.
    /// </summary>
    /// <param name="roomId">The room instance the item is of.</param>
    /// <param name="joins">The connection's own "joined" of that room.</param>
    /// <param name="beforeJoin">Sent by the room before its "joined" (the creator's "created").</param>
    public bool Pass(int roomId, bool joins, bool beforeJoin, string method, object message, out List<(string Method, object Message)>? released)
    {
        released = null;
        lock (this)
        {
            if (joins)
            {
                joinedRoom = roomId;
                released = waiting?.Where(w => w.RoomId == roomId).Select(w => (w.Method, w.Message)).ToList();

                // What waited for another room is of a room already left: the client drops it anyway.
                waiting = null;
                return true;
            }

            if (beforeJoin || roomId == joinedRoom)
            {
                return true;
            }

            if ((waiting ??= []).Count < MaxWaiting)
            {
                waiting.Add((roomId, method, message));
            }

            return false;
        }
    }
}
