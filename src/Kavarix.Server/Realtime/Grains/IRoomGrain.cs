using Kavarix.Services.Realtime;

namespace Kavarix.Server.Realtime.Grains;

/// <summary>One room, keyed by its name. Alone decides who is in it, so it can never be overfilled.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<JoinOutcome> Create(RoomSettings settings, RoomMember creator);

    /// <summary>Joins; with expected properties (a random join) the room must also be visible and match them.</summary>
    Task<JoinOutcome> Join(RoomMember member, GrainProperty[]? expected, int expectedMaxPlayers);

    Task Leave(int actor);

    Task<RealtimeErrorCode> RaiseEvent(RelayEvent realtimeEvent);

    Task<RealtimeErrorCode> SetFlags(int actor, int isOpen, int isVisible);

    /// <summary>The place the referee of room instance <paramref name="roomId"/> gave <paramref name="playerId"/>, while the room holds its match.</summary>
    Task<RefereePlace> PlaceOf(int roomId, string playerId);

    /// <summary>The room now; null when it does not exist.</summary>
    Task<RoomFacts?> GetFacts();
}
