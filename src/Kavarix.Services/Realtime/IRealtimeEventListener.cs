namespace Kavarix.Services.Realtime;

/// <summary>Receives the room's events. Called on the game's main loop only.</summary>
public interface IRealtimeEventListener
{
    void OnEvent(RealtimeEvent realtimeEvent);
}
