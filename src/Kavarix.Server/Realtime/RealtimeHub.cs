/*
 * Answers the calls of realtime clients and turns them into grain calls, holding per-connection
 * state in a RealtimeSession found by connection id. Connecting creates the session, Hello fills
 * in its UserId, and the other calls check that through Ready or ReadyOutsideRoom. The ways into a
 * room all end in Enter, which records room and actor number for RaiseEvent, SetRoomFlags and
 * LeaveRoom to use. Calls with a WireResult return their refusals; the others push them to the
 * caller through Fail. Disconnecting undoes what connecting set up and tells the room that the
 * connection is lost.
 */
using System.IdentityModel.Tokens.Jwt;
using Kavarix.Server.Identity;
using Kavarix.Server.Realtime.Grains;
using Kavarix.Services.Realtime;
using Kavarix.Services.Realtime.Wire;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;

namespace Kavarix.Server.Realtime;

/// <summary>
/// The realtime room service. A connection must say who it is (<see cref="Hello"/>) with a token of that
/// very user before anything else. SignalR runs one call per connection at a time, so a player's events
/// reach the room, and the other players, in the order he sent them.
/// </summary>
[Authorize(Policy = IdentitySetup.RealtimePolicy)]
public sealed class RealtimeHub(
    RealtimeSessions sessions,
    OpenConnections connections,
    ConnectionRelays relays,
    LobbyBroadcaster lobby,
    PlayerCountReporter playerCount,
    PlayerLimits limits,
    IGrainFactory grains,
    TimeProvider time,
    ILogger<RealtimeHub> logger) : Hub
{
    public override Task OnConnectedAsync()
    {
        // Counted from the start, so connections that never say hello are counted too.
        var subject = Context.User?.FindFirst(JwtRegisteredClaimNames.Sub)?.Value;
        // A connection over the player's limit is still accepted, with CountedAs left null, so
        // that Hello can answer it with a proper error.
        var session = new RealtimeSession(Context, time.GetTimestamp(), limits.NewEventBudget())
        {
            KeepAliveSeconds = RealtimeLimits.DefaultKeepAliveSeconds,
            CountedAs = subject is not null && limits.TryConnect(subject, chat: false) ? subject : null,
        };
        sessions.Add(session);
        connections.Opened(Context);
        // Kept in the session: the connection's own item dictionary would be one more per connection.
        session.Expiry = TokenExpiry.Start(Context, limits.Clock);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        connections.Closed(Context);
        var session = sessions.Remove(Context.ConnectionId);
        session?.Expiry?.Dispose();
        // CountedAs is set only when TryConnect succeeded, so a connection that was refused a
        // place does not give one back here.
        if (session?.CountedAs is { } user)
        {
            limits.Disconnected(user, chat: false);
        }

        if (session?.RoomName is { } room)
        {
            // Not a leave: in a running match the room keeps his seat for a new connection of his.
            session.RoomName = null;
            await grains.GetGrain<IRoomGrain>(room).Lose(session.Actor, session.ConnectionId);
        }
    }

    /// <summary>
    /// Ties the connection to its player and returns the player count as the value. Refusals for a
    /// wrong user, a wrong nickname or too many connections set KeepAliveSeconds to 0, which marks
    /// the session for the sweeper. The order matters: later checks rely on the token's subject
    /// being equal to userId.
    /// </summary>
    public WireResult Hello(string userId, string nickName, string appVersion, int keepAliveSeconds)
    {
        var session = Session();
        var subject = Context.User?.FindFirst(JwtRegisteredClaimNames.Sub)?.Value;
        if (string.IsNullOrEmpty(userId) || !string.Equals(subject, userId, StringComparison.Ordinal))
        {
            logger.LogWarning("Refused a realtime connection: the token is not the claimed user's");

            // The answer must reach the client before the connection goes; the sweeper drops it right after.
            session.KeepAliveSeconds = 0;
            return WireResult.Fail(RealtimeErrorCode.NotConnected, "The token does not belong to this user.");
        }

        // A repeated Hello is refused without touching KeepAliveSeconds, so the connection that is
        // already set up lives on.
        if (session.UserId is not null)
        {
            return WireResult.Fail(RealtimeErrorCode.InvalidArgument, "Already connected.");
        }

        // In a room a player is known by his player id; the game reads his record by it.
        if (!string.IsNullOrEmpty(nickName) && !string.Equals(nickName, userId, StringComparison.Ordinal))
        {
            session.KeepAliveSeconds = 0;
            return WireResult.Fail(RealtimeErrorCode.InvalidArgument, NickNameIsPlayerId);
        }

        // The subject is known to be present and equal to userId by now, so null can only mean
        // that TryConnect refused this connection.
        if (session.CountedAs is null)
        {
            logger.LogDebug("Refused a realtime connection of {User}: too many connections", userId);
            session.KeepAliveSeconds = 0;
            return WireResult.Fail(RealtimeErrorCode.LimitReached, "At most " + limits.Settings.ConnectionsPerPlayer + " connections per player.");
        }

        session.UserId = userId;
        session.NickName = userId;
        // An out-of-range wish is not an error: it is moved to the nearest bound, and the client
        // is not told which value was taken.
        session.KeepAliveSeconds = Math.Clamp(keepAliveSeconds, RealtimeLimits.MinKeepAliveSeconds, RealtimeLimits.MaxKeepAliveSeconds);
        logger.LogInformation("Realtime connection of {User}, version {Version}", userId, appVersion);
        return new WireResult { Value = playerCount.Total };
    }

    /// <summary>
    /// Changes nothing even when it succeeds, because Hello has already set the nickname to the
    /// player id. Any other name gets a failure message.
    /// </summary>
    public void SetNickName(string nickName)
    {
        if (Ready() is not { } session)
        {
            return;
        }

        if (!string.Equals(nickName, session.UserId, StringComparison.Ordinal))
        {
            Fail(RealtimeWire.SetNickName, RealtimeErrorCode.InvalidArgument, NickNameIsPlayerId);
        }
    }

    /// <summary>
    /// Clamps as Hello does. A connection whose first Hello was refused still has no UserId, so it
    /// cannot lift its zero here.
    /// </summary>
    public void SetKeepAlive(int seconds)
    {
        if (Ready() is { } session)
        {
            session.KeepAliveSeconds = Math.Clamp(seconds, RealtimeLimits.MinKeepAliveSeconds, RealtimeLimits.MaxKeepAliveSeconds);
        }
    }

    /// <summary>
    /// Works before Hello too; the lookup itself stamps LastSeen, which is all a ping is for.
    /// </summary>
    public void Ping() => Session();

    public async Task<WireRoomListing[]> JoinLobby()
    {
        if (Ready() is not { } session)
        {
            return [];
        }

        // The group is joined before the listing is read. The other way round, something sent to
        // the group in between would not reach this client. A repeated call skips the group and
        // just gets the current listing.
        if (!session.InLobby)
        {
            session.InLobby = true;
            await Groups.AddToGroupAsync(Context.ConnectionId, LobbyBroadcaster.LobbyGroup);
        }

        return lobby.Listing;
    }

    /// <summary>
    /// Does nothing when the player is not in the lobby; a connection without a Hello still gets
    /// the failure message from Ready.
    /// </summary>
    public async Task LeaveLobby()
    {
        if (Ready() is { InLobby: true } session)
        {
            await LeaveLobby(session);
        }
    }

    /// <summary>
    /// Checks run from cheap to costly, and the room budget is taken last, so a request with bad
    /// options or too long a name does not use it up. A creation that the room's grain then refuses
    /// has used it.
    /// </summary>
    public async Task<WireResult> CreateRoom(string? roomName, WireRoomOptions options)
    {
        if (ReadyOutsideRoom(out var session) is { } refused)
        {
            return refused;
        }

        // ValidateOptions must come first: it refuses null options and replaces null arrays with
        // empty ones, which ValidateListed and the settings below read without a check.
        if ((ValidateOptions(options) ?? ValidateListed(options)) is { } invalid)
        {
            return invalid;
        }

        // Without a name the room gets a new GUID as 32 hex digits, and the client learns of it
        // from the room rather than from this call's result, which carries only the actor number.
        var name = string.IsNullOrEmpty(roomName) ? Guid.NewGuid().ToString("N") : roomName;
        if (name.Length > RealtimeLimits.MaxRoomNameLength)
        {
            return WireResult.Fail(RealtimeErrorCode.InvalidArgument, "A room name has at most " + RealtimeLimits.MaxRoomNameLength + " characters.");
        }

        if (!limits.TryCreateRoom(session.UserId!))
        {
            return WireResult.Fail(RealtimeErrorCode.LimitReached, "At most " + limits.Settings.RoomsCreatedPerMinute + " new rooms a minute.");
        }

        // MaxPlayers 0 stands for the largest room allowed, and names listed twice are kept once.
        var settings = new RoomSettings
        {
            MaxPlayers = options.MaxPlayers == 0 ? RealtimeLimits.MaxPlayersPerRoom : options.MaxPlayers,
            IsOpen = options.IsOpen,
            IsVisible = options.IsVisible,
            Properties = options.Properties.Select(GrainProperty.From).ToArray(),
            Listed = options.Listed.Distinct(StringComparer.Ordinal).ToArray(),
        };
        return await Enter(session, grains.GetGrain<IRoomGrain>(name).Create(settings, Member(session)));
    }

    public async Task<WireResult> JoinRoom(string roomName)
    {
        if (ReadyOutsideRoom(out var session) is { } refused)
        {
            return refused;
        }

        // A name that no room can have is answered like a missing room, without waking a grain for
        // it.
        if (string.IsNullOrEmpty(roomName) || roomName.Length > RealtimeLimits.MaxRoomNameLength)
        {
            return WireResult.Fail(RealtimeErrorCode.GameDoesNotExist, "Game does not exist");
        }

        return await Enter(session, grains.GetGrain<IRoomGrain>(roomName).Join(Member(session), null, 0));
    }

    /// <summary>Takes back the seat a room keeps for this player after his connection was lost.</summary>
    public async Task<WireResult> RejoinRoom(string roomName)
    {
        if (ReadyOutsideRoom(out var session) is { } refused)
        {
            return refused;
        }

        // Answered as a seat not kept, so the client handles a bad name like a rejoin that came
        // too late.
        if (string.IsNullOrEmpty(roomName) || roomName.Length > RealtimeLimits.MaxRoomNameLength)
        {
            return WireResult.Fail(RealtimeErrorCode.SeatNotKept, RoomGrain.SeatNotKeptMessage);
        }

        return await Enter(session, grains.GetGrain<IRoomGrain>(roomName).Rejoin(Member(session)));
    }

    /// <summary>
    /// The lobby grain picks the room, so its name is known only from the outcome. A null expected
    /// array counts as no wishes.
    /// </summary>
    public async Task<WireResult> JoinRandomRoom(WireProperty[] expected, int expectedMaxPlayers)
    {
        if (ReadyOutsideRoom(out var session) is { } refused)
        {
            return refused;
        }

        if (ValidateProperties(expected ?? []) is { } invalid)
        {
            return invalid;
        }

        var wanted = (expected ?? []).Select(GrainProperty.From).ToArray();
        return await Enter(session, grains.GetGrain<ILobbyGrain>(RoomGrain.DefaultLobby).JoinRandom(wanted, expectedMaxPlayers, Member(session)));
    }

    public async Task<WireResult> LeaveRoom()
    {
        if (Ready() is not { } session)
        {
            return NotConnected;
        }

        if (session.RoomName is not { } room)
        {
            return WireResult.Fail(RealtimeErrorCode.NotInRoom, "Not in a room.");
        }

        // The session forgets the room before the call: should Leave throw, the player can still
        // enter another room, and a later disconnect does not report this one as lost. Actor is
        // cleared last because the call needs it.
        session.RoomName = null;
        session.Room = null;
        await grains.GetGrain<IRoomGrain>(room).Leave(session.Actor);
        session.Actor = 0;
        return WireResult.Ok;
    }

    /// <summary>
    /// The flags go to the room's grain as they came, and it decides who may change them. The
    /// caller hears from this method only when the change failed.
    /// </summary>
    public async Task SetRoomFlags(int isOpen, int isVisible)
    {
        if (Ready() is not { } session)
        {
            return;
        }

        var code = session.RoomName is { } room
            ? await grains.GetGrain<IRoomGrain>(room).SetFlags(session.Actor, isOpen, isVisible)
            : RealtimeErrorCode.NotInRoom;
        if (code != RealtimeErrorCode.None)
        {
            Fail(RealtimeWire.SetRoomFlags, code, code == RealtimeErrorCode.NotMaster ? "Only the room's master may change its flags." : "Not in a room.");
        }
    }

    /// <summary>
    /// Checks the budget, then the content, then the room, and stops at the first failure. With the
    /// default of 30 events a second, 30 may come at once, and after that one more is allowed about
    /// every 33 ms.
    /// </summary>
    public async Task RaiseEvent(byte code, byte kind, int intValue, string? text)
    {
        if (Ready() is not { } session)
        {
            return;
        }

        // Every event counts, refused ones too: a flood of bad ones is a flood all the same.
        if (!session.Events.TryTake())
        {
            Fail(RealtimeWire.RaiseEvent, RealtimeErrorCode.LimitReached, "At most " + limits.Settings.EventsPerSecond + " events a second.");
            return;
        }

        if (ValidateEvent(kind, text) is { } problem)
        {
            Fail(RealtimeWire.RaiseEvent, RealtimeErrorCode.InvalidArgument, problem);
            return;
        }

        if (session.Room is not { } room)
        {
            Fail(RealtimeWire.RaiseEvent, RealtimeErrorCode.NotInRoom, "Not in a room.");
            return;
        }

        // The sender is the actor number from the session, so a client cannot raise an event in
        // another's name. Only the field that fits the kind is passed on: kind None with intValue
        // 7 is relayed with Int 0.
        var realtimeEvent = new RelayEvent
        {
            Sender = session.Actor,
            Code = code,
            Kind = kind,
            Int = kind == (byte)EventContentKind.Int ? intValue : 0,
            Text = kind == (byte)EventContentKind.Text ? text : null,
        };
        // Waiting for the room's answer also holds back this connection's next call, which keeps
        // his events in order.
        switch (await room.RaiseEvent(realtimeEvent))
        {
            case RealtimeErrorCode.None:
                break;
            case RealtimeErrorCode.EventRefused:
                Fail(RealtimeWire.RaiseEvent, RealtimeErrorCode.EventRefused, "The rules of the match do not allow this event.");
                break;
            default:
                Fail(RealtimeWire.RaiseEvent, RealtimeErrorCode.NotInRoom, "Not in a room.");
                break;
        }
    }

    /// <summary>
    /// Needs no Hello, but counts as a sign of life because Session stamps LastSeen.
    /// </summary>
    public int GetPlayerCount()
    {
        Session();
        return playerCount.Total;
    }

    /// <summary>
    /// Returns the problem, or null when the event is well formed; an empty text is allowed. The
    /// order of the arms matters: the null check stands before the one that reads text.Length, and
    /// None or Int with a text falls past the first arm to its own message.
    /// </summary>
    internal static string? ValidateEvent(byte kind, string? text) => (EventContentKind)kind switch
    {
        EventContentKind.None or EventContentKind.Int when text is null => null,
        EventContentKind.Text when text is null => "A text event needs its text.",
        EventContentKind.Text when text.Length > RealtimeLimits.MaxEventTextLength =>
            "An event's text has at most " + RealtimeLimits.MaxEventTextLength + " characters.",
        EventContentKind.Text => null,
        EventContentKind.None or EventContentKind.Int => "Only a text event carries a text.",
        _ => "Event content is nothing, an integer or a text.",
    };

    private static WireResult NotConnected => WireResult.Fail(RealtimeErrorCode.NotConnected, "Not connected: say Hello first.");

    private const string NickNameIsPlayerId = "A player's nickname is his player id.";

    /// <summary>
    /// Besides checking, fills in null Listed and Properties with empty arrays, so later code may
    /// use them directly. MaxPlayers 0 passes, since CreateRoom reads it as the maximum.
    /// </summary>
    private static WireResult? ValidateOptions(WireRoomOptions? options)
    {
        if (options is null)
        {
            return WireResult.Fail(RealtimeErrorCode.InvalidArgument, "Room options are missing.");
        }

        if (options.MaxPlayers is < 0 or > RealtimeLimits.MaxPlayersPerRoom)
        {
            return WireResult.Fail(RealtimeErrorCode.InvalidArgument, "A room holds 1 to " + RealtimeLimits.MaxPlayersPerRoom + " players.");
        }

        if ((options.Listed ?? []).Length > RealtimeLimits.MaxProperties || (options.Listed ?? []).Any(n => string.IsNullOrEmpty(n) || n.Length > RealtimeLimits.MaxPropertyKeyLength))
        {
            return WireResult.Fail(RealtimeErrorCode.InvalidArgument, "Too many or too long lobby property names.");
        }

        options.Listed ??= [];
        options.Properties ??= [];
        return ValidateProperties(options.Properties);
    }

    /// <summary>Lobby-listed properties go to every lobby client with every list: a few short ones only.</summary>
    private WireResult? ValidateListed(WireRoomOptions options)
    {
        var settings = limits.Settings;
        // Repeated names count once: "m", "v", "m" are two listed properties.
        var listed = options.Listed.Distinct(StringComparer.Ordinal).ToArray();
        if (listed.Length > settings.MaxListedProperties || listed.Any(n => n.Length > settings.MaxListedNameLength))
        {
            return WireResult.Fail(RealtimeErrorCode.InvalidArgument,
                "At most " + settings.MaxListedProperties + " lobby properties, names up to " + settings.MaxListedNameLength + " characters.");
        }

        // Only texts of listed properties are held to this shorter limit. By default a text of 65
        // characters is refused under a listed name but passes here under an unlisted one.
        if (options.Properties.Any(p => p.Text is { } text && text.Length > settings.MaxListedTextLength && Array.IndexOf(listed, p.Name) >= 0))
        {
            return WireResult.Fail(RealtimeErrorCode.InvalidArgument, "A lobby property's text has at most " + settings.MaxListedTextLength + " characters.");
        }

        return null;
    }

    /// <summary>
    /// Returns the first problem found, or null. The count is checked first, which bounds the work
    /// of the loop and of the duplicate search.
    /// </summary>
    private static WireResult? ValidateProperties(WireProperty[] properties)
    {
        if (properties.Length > RealtimeLimits.MaxProperties)
        {
            return WireResult.Fail(RealtimeErrorCode.InvalidArgument, "At most " + RealtimeLimits.MaxProperties + " room properties.");
        }

        foreach (var property in properties)
        {
            if (property is null || string.IsNullOrEmpty(property.Name) || property.Name.Length > RealtimeLimits.MaxPropertyKeyLength)
            {
                return WireResult.Fail(RealtimeErrorCode.InvalidArgument, "A property name has 1 to " + RealtimeLimits.MaxPropertyKeyLength + " characters.");
            }

            // None and Int must come without a text, Text must have one, though it may be empty,
            // and an undefined kind is refused.
            var valid = (RoomPropertyKind)property.Kind switch
            {
                RoomPropertyKind.None or RoomPropertyKind.Int => property.Text is null,
                RoomPropertyKind.Text => property.Text is not null && property.Text.Length <= RealtimeLimits.MaxPropertyTextLength,
                _ => false,
            };
            if (!valid)
            {
                return WireResult.Fail(RealtimeErrorCode.InvalidArgument, "Property \"" + property.Name + "\" is not nothing, an integer or a text of at most " + RealtimeLimits.MaxPropertyTextLength + " characters.");
            }
        }

        // Runs after the loop because that has ruled out null entries. Names are compared
        // ordinally, so "m" and "M" are two properties.
        if (properties.Select(p => p.Name).Distinct(StringComparer.Ordinal).Count() != properties.Length)
        {
            return WireResult.Fail(RealtimeErrorCode.InvalidArgument, "A property is given twice.");
        }

        return null;
    }

    /// <summary>
    /// Finishes each way into a room. The grain call is already running when it is passed in; this
    /// awaits it and writes the result to the session. The returned value is the player's actor
    /// number.
    /// </summary>
    private async Task<WireResult> Enter(RealtimeSession session, Task<JoinOutcome> joining)
    {
        // Claim the slot first so a second request during the join is refused.
        session.RoomName = "";
        JoinOutcome outcome;
        // A failed or throwing join must free the slot again, or ReadyOutsideRoom would refuse all
        // further tries with "Already in a room".
        try
        {
            outcome = await joining;
        }
        catch
        {
            session.RoomName = null;
            throw;
        }

        if (!outcome.Succeeded)
        {
            session.RoomName = null;
            return WireResult.Fail(outcome.Code, outcome.Message);
        }

        // The name comes from the outcome, since a random join did not ask for one. Room is set
        // only now, so RaiseEvent finds no grain before the join succeeded.
        session.RoomName = outcome.RoomName;
        session.Room = grains.GetGrain<IRoomGrain>(outcome.RoomName);
        session.Actor = outcome.Actor;
        if (session.InLobby)
        {
            await LeaveLobby(session);
        }

        return new WireResult { Value = outcome.Actor };
    }

    private async Task LeaveLobby(RealtimeSession session)
    {
        session.InLobby = false;
        await Groups.RemoveFromGroupAsync(session.ConnectionId, LobbyBroadcaster.LobbyGroup);
    }

    /// <summary>
    /// UserId is not null here because the callers have passed ReadyOutsideRoom.
    /// </summary>
    private RoomMember Member(RealtimeSession session) => new()
    {
        ConnectionId = session.ConnectionId,
        Relay = relays.For(session.ConnectionId),
        UserId = session.UserId!,
        NickName = session.NickName,
    };

    /// <summary>
    /// All client calls come through here, so each one, even if refused later, renews LastSeen. The
    /// HubException's message reaches the client although detailed errors are off.
    /// </summary>
    private RealtimeSession Session()
    {
        var session = sessions.Find(Context.ConnectionId) ?? throw new HubException("Connection is closing.");
        session.LastSeen = time.GetTimestamp();
        return session;
    }

    /// <summary>
    /// Null means the caller has already been sent the failure, so a method without a result can
    /// simply return. "call" stands in for the operation, which is not known here.
    /// </summary>
    private RealtimeSession? Ready()
    {
        var session = Session();
        if (session.UserId is null)
        {
            Fail("call", RealtimeErrorCode.NotConnected, "Not connected: say Hello first.");
            return null;
        }

        return session;
    }

    /// <summary>
    /// Null means go ahead; otherwise the result is the refusal to return. RoomName "" marks a join
    /// under way and counts as being in a room.
    /// </summary>
    private WireResult? ReadyOutsideRoom(out RealtimeSession session)
    {
        session = Session();
        if (session.UserId is null)
        {
            return NotConnected;
        }

        return session.RoomName is null ? null : WireResult.Fail(RealtimeErrorCode.AlreadyInRoom, "Already in a room: leave it first.");
    }

    /// <summary>
    /// The send is not awaited, so a slow client does not hold up the call, and an error in sending
    /// goes unobserved.
    /// </summary>
    private void Fail(string operation, RealtimeErrorCode code, string message) =>
        _ = Clients.Caller.SendAsync(RealtimeWire.OnFailed, operation, (int)code, message);
}
