namespace Kavarix.Services.Realtime;

/// <summary>An event of the running match as the room relayed it, <paramref name="SecondsAgo"/> before the rejoin.</summary>
public readonly record struct ReplayedEvent(RealtimeEvent Event, double SecondsAgo);
