/*
 * Lets code written against IRealtimeClient run without a network. Operations that report a result
 * return false and the others do nothing, so no callback or event follows and a caller must go by
 * the returned false. Only NickName, AuthValues and KeepAliveSeconds keep what is assigned to
 * them.
 */
namespace Kavarix.Services.Realtime;

/// <summary>The room client of offline play: never connected, never in a room, delivers nothing.</summary>
public sealed class OfflineRealtimeClient : IRealtimeClient
{
    public bool IsConnectedAndReady => false;

    public bool InLobby => false;

    public bool InRoom => false;

    public bool IsMasterClient => false;

    public RealtimeRoom? CurrentRoom => null;

    /// <summary>
    /// Built at each read from the current NickName; actor number 0 is the value for a player
    /// outside a room.
    /// </summary>
    public RealtimePlayer LocalPlayer => new(0, NickName);

    public IReadOnlyList<RealtimePlayer> PlayerListOthers => [];

    public IReadOnlyList<RoomListing> RoomList => [];

    public int CountOfPlayers => 0;

    public string NickName { get; set; } = "";

    public RealtimeAuthentication? AuthValues { get; set; }

    public int KeepAliveSeconds { get; set; } = RealtimeLimits.DefaultKeepAliveSeconds;

    public bool ConnectUsingSettings(RealtimeConnectionSettings settings) => false;

    public bool JoinLobby() => false;

    public bool JoinRandomRoom(IReadOnlyDictionary<string, RoomPropertyValue> expectedProperties, int expectedMaxPlayers = 0) => false;

    public bool CreateRoom(string? roomName, RoomOptions options) => false;

    public bool JoinRoom(string roomName) => false;

    public bool LeaveRoom() => false;

    public bool RejoinRoom(string roomName) => false;

    public string? LostRoomName => null;

    public bool SetRoomOpen(bool isOpen) => false;

    public bool SetRoomVisible(bool isVisible) => false;

    public void RaiseEvent(byte code, EventContent content)
    {
    }

    public void SendOutgoingCommands()
    {
    }

    public void Disconnect()
    {
    }

    /// <summary>
    /// The target is not stored, since there is nothing to deliver, so removing one needs no
    /// earlier add.
    /// </summary>
    public void AddCallbackTarget(IRealtimeCallbacks target)
    {
    }

    public void RemoveCallbackTarget(IRealtimeCallbacks target)
    {
    }

    public void AddEventListener(IRealtimeEventListener listener)
    {
    }

    public void RemoveEventListener(IRealtimeEventListener listener)
    {
    }
}
