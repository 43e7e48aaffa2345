namespace Kavarix.Services.Realtime.Wire;

/// <summary>Method names of the /realtime hub, both directions.</summary>
public static class RealtimeWire
{
    public const string HubPath = "realtime";

    // client -> server
    public const string Hello = "Hello";
    public const string SetNickName = "SetNickName";
    public const string SetKeepAlive = "SetKeepAlive";
    public const string Ping = "Ping";
    public const string JoinLobby = "JoinLobby";
    public const string LeaveLobby = "LeaveLobby";
    public const string CreateRoom = "CreateRoom";
    public const string JoinRoom = "JoinRoom";
    public const string JoinRandomRoom = "JoinRandomRoom";
    public const string LeaveRoom = "LeaveRoom";
    public const string RejoinRoom = "RejoinRoom";
    public const string SetRoomFlags = "SetRoomFlags";
    public const string RaiseEvent = "RaiseEvent";
    public const string GetPlayerCount = "GetPlayerCount";

    // server -> client
    public const string OnEvent = "Ev";
    public const string OnRoomNotice = "Room";
    public const string OnRoomList = "RoomList";
    public const string OnFailed = "Failed";

    /// <summary>Flag values of <see cref="SetRoomFlags"/>: leave as it is, switch off, switch on.</summary>
    public const int FlagUnchanged = -1;

    /// <summary>Bits of a flags notice telling which flags changed.</summary>
    public const int OpenFlag = 1;
    public const int VisibleFlag = 2;
}
