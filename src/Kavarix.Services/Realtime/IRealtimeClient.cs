namespace Kavarix.Services.Realtime;

/// <summary>
/// The realtime room service client: lobby, rooms with typed properties, random join by lobby properties,
/// a master device per room and small events between the players of a room. Every operation returns at
/// once; its outcome arrives later as a notification on the game's main loop. Events are reliable and
/// ordered per sender, delivered to every other player of the room, never to the sender, never cached.
/// Read the state on the main loop only.
/// </summary>
public interface IRealtimeClient
{
    /// <summary>Connected and past authentication ("connected to master").</summary>
    bool IsConnectedAndReady { get; }

    bool InLobby { get; }

    bool InRoom { get; }

    bool IsMasterClient { get; }

    /// <summary>The room the local player is in, or null.</summary>
    RealtimeRoom? CurrentRoom { get; }

    /// <summary>The local player; his actor number is 0 outside a room.</summary>
    RealtimePlayer LocalPlayer { get; }

    /// <summary>The other players of the current room by actor number; empty outside a room.</summary>
    IReadOnlyList<RealtimePlayer> PlayerListOthers { get; }

    /// <summary>The lobby's rooms (visible rooms, with their lobby-listed properties) as last reported.</summary>
    IReadOnlyList<RoomListing> RoomList { get; }

    /// <summary>Players connected to the service in all rooms and the lobby, refreshed every few seconds while read.</summary>
    int CountOfPlayers { get; }

    string NickName { get; set; }

    RealtimeAuthentication? AuthValues { get; set; }

    /// <summary>Seconds a silent connection is kept by the server before it counts as lost.</summary>
    int KeepAliveSeconds { get; set; }

    bool ConnectUsingSettings(RealtimeConnectionSettings settings);

    bool JoinLobby();

    /// <summary>Joins an open, visible, not full room whose lobby-listed properties equal the expected ones.</summary>
    bool JoinRandomRoom(IReadOnlyDictionary<string, RoomPropertyValue> expectedProperties, int expectedMaxPlayers = 0);

    /// <summary>Creates a room in the default lobby; without a name the service chooses one.</summary>
    bool CreateRoom(string? roomName, RoomOptions options);

    bool JoinRoom(string roomName);

    bool LeaveRoom();

    /// <summary>Takes back the seat kept for the local player in a room whose connection was lost; the answer is
    /// OnRejoinedRoom or OnRejoinFailed.</summary>
    bool RejoinRoom(string roomName);

    /// <summary>The name of the room the local player was in when the connection was lost (null when none or after a clean leave).</summary>
    string? LostRoomName { get; }

    bool SetRoomOpen(bool isOpen);

    bool SetRoomVisible(bool isVisible);

    /// <summary>Sends an event to every other player of the current room, reliably. Does nothing outside a room.</summary>
    void RaiseEvent(byte code, EventContent content);

    /// <summary>Hands queued outgoing data to the network now.</summary>
    void SendOutgoingCommands();

    void Disconnect();

    void AddCallbackTarget(IRealtimeCallbacks target);

    void RemoveCallbackTarget(IRealtimeCallbacks target);

    void AddEventListener(IRealtimeEventListener listener);

    void RemoveEventListener(IRealtimeEventListener listener);
}
