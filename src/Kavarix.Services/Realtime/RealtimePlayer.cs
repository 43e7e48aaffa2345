namespace Kavarix.Services.Realtime;

/// <summary>A player of a room: the actor number the room gave him and his nickname.</summary>
public sealed record RealtimePlayer(int ActorNumber, string NickName);
