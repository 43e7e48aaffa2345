namespace Kavarix.Services.Realtime;

/// <summary>A realtime event as a receiver sees it.</summary>
public readonly record struct RealtimeEvent(byte Code, EventContent Content, int SenderActor);

/// <summary>Receives the room's events. Called on the game's main loop only.</summary>
public interface IRealtimeEventListener
{
    void OnEvent(RealtimeEvent realtimeEvent);
}

/// <summary>
/// The realtime room service client. Events are reliable and ordered per sender, delivered to every
/// other player of the room, never to the sender.
/// </summary>
public interface IRealtimeClient
{
    bool InRoom { get; }

    bool IsMasterClient { get; }

    /// <summary>Sends an event to every other player of the current room. Does nothing outside a room.</summary>
    void RaiseEvent(byte code, EventContent content);

    void AddEventListener(IRealtimeEventListener listener);

    void RemoveEventListener(IRealtimeEventListener listener);
}
