namespace Kavarix.Services.Realtime;

/// <summary>
/// Notifications of the room service. Every one is called on the game's main loop; implement the ones you need.
/// </summary>
public interface IRealtimeCallbacks
{
    void OnConnectedToMaster() { }

    void OnJoinedLobby() { }

    void OnLeftLobby() { }

    /// <summary>The lobby's room list changed; <see cref="IRealtimeClient.RoomList"/> holds the new one.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomListing> rooms) { }

    void OnCreatedRoom() { }

    void OnCreateRoomFailed(RealtimeErrorCode code, string message) { }

    void OnJoinedRoom() { }

    void OnJoinRoomFailed(RealtimeErrorCode code, string message) { }

    /// <summary>No open, visible, not full room had the expected properties.</summary>
    void OnJoinRandomFailed(RealtimeErrorCode code, string message) { }

    void OnPlayerEnteredRoom(RealtimePlayer newPlayer) { }

    void OnPlayerLeftRoom(RealtimePlayer otherPlayer) { }

    void OnMasterClientSwitched(RealtimePlayer newMasterClient) { }

    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, RoomPropertyValue> changed) { }

    void OnLeftRoom() { }

    void OnDisconnected(DisconnectCause cause) { }

    /// <summary>Another player's connection was lost in the running match; his seat is kept for him a while.</summary>
    void OnPlayerReconnecting(RealtimePlayer player) { }

    /// <summary>A player whose seat was kept came back on a new connection, with the same actor.</summary>
    void OnPlayerReturned(RealtimePlayer player) { }

    /// <summary>The local player has his kept seat back; <paramref name="matchEvents"/> are the match's events
    /// since its start, in the order the room relayed them. Live events follow after this call.</summary>
    void OnRejoinedRoom(IReadOnlyList<ReplayedEvent> matchEvents) { }

    void OnRejoinFailed(RealtimeErrorCode code, string message) { }

    /// <summary>An operation without its own failure notification was refused (bad event content, not in a room, ...).</summary>
    void OnOperationFailed(string operation, RealtimeErrorCode code, string message) { }
}
