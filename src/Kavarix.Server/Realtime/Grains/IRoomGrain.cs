using Kavarix.Services.Realtime;

namespace Kavarix.Server.Realtime.Grains;

/// <summary>One room, keyed by its name. Alone decides who is in it, so it can never be overfilled.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<JoinOutcome> Create(RoomSettings settings, RoomMember creator);

    /// <summary>Joins; with expected properties (a random join) the room must also be visible and match them.</summary>
    Task<JoinOutcome> Join(RoomMember member, GrainProperty[]? expected, int expectedMaxPlayers);

    Task Leave(int actor);

    /// <summary>
    /// The connection of <paramref name="actor"/> was lost without a leave: once the match has started his seat is
    /// kept for a while for a new connection of his (<see cref="Rejoin"/>); before, it is a leave.
    /// </summary>
    Task Lose(int actor, string connectionId);

    /// <summary>A new connection of a player whose seat is kept takes it back, with the same actor.</summary>
    Task<JoinOutcome> Rejoin(RoomMember member);

    /// <summary>The room's timer: hands on a kept seat's turn whose time ran out and departs seats kept too long.</summary>
    [Orleans.Concurrency.OneWay]
    Task CheckKeptSeats();

    Task<RealtimeErrorCode> RaiseEvent(RelayEvent realtimeEvent);

    Task<RealtimeErrorCode> SetFlags(int actor, int isOpen, int isVisible);

    /// <summary>The place the referee of room instance <paramref name="roomId"/> gave <paramref name="playerId"/>, while the room holds its match.</summary>
    Task<RefereePlace> PlaceOf(int roomId, string playerId);

    /// <summary>The room now; null when it does not exist.</summary>
    Task<RoomFacts?> GetFacts();
}
