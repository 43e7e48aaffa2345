namespace Kavarix.Services.Realtime;

/// <summary>A player of a room: the actor number the room gave him and his nickname.</summary>
public sealed record RealtimePlayer(int ActorNumber, string NickName)
{
    /// <summary>His connection was lost in the running match and the room keeps his seat until he is back or departed.</summary>
    public bool IsReconnecting { get; init; }
}
