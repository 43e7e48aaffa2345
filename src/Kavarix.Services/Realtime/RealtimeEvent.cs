namespace Kavarix.Services.Realtime;

/// <summary>A realtime event as a receiver sees it.</summary>
public readonly record struct RealtimeEvent(byte Code, EventContent Content, int SenderActor);
