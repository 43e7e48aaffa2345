using System.Globalization;
using System.Security.Cryptography;
using Kavarix.Rules;
using Kavarix.Services.Realtime;
using Kavarix.Services.Realtime.Wire;
using Microsoft.Extensions.Options;

namespace Kavarix.Server.Realtime.Grains;

public sealed class RoomGrain(
    ConnectionRelays localRelays,
    ILogger<RoomGrain> logger,
    MatchArchive archive,
    [FromKeyedServices(RealtimeSetup.MatchClock)] TimeProvider time,
    IOptions<RealtimeLimitSettings> limits) : Grain, IRoomGrain
{
    public const string DefaultLobby = "default";

    public const string SeatNotKeptMessage = "Your seat in this match was given up.";

    // Chat is not part of what a returning player needs to restore the match.
    private const byte FirstChatCode = 175;
    private const byte LastChatCode = 177;

    private readonly List<Member> members = [];
    private readonly Dictionary<int, Target[]> othersOf = [];
    private Target[]? everyone;
    private bool exists;
    private int roomId;
    private int nextActor;
    private int master;
    private RoomSettings settings = new();
    private Dictionary<string, GrainProperty> properties = [];

    // The master's bots (event 173), the referee of the match once the master started it, and whether it was kept.
    private RelayEvent? bots;
    private DateTimeOffset botsAt;
    private RoomReferee? referee;
    private bool kept;

    // From the match's start: what was relayed, for players coming back; the seats kept for them and their timer.
    private MatchLog? log;
    private int keptSeats;
    private ITimer? keptTimer;

    private string Name => this.GetPrimaryKeyString();

    public Task<JoinOutcome> Create(RoomSettings roomSettings, RoomMember creator)
    {
        if (exists)
        {
            return Task.FromResult(JoinOutcome.Fail(RealtimeErrorCode.GameIdAlreadyExists, "A room with this name already exists."));
        }

        exists = true;
        roomId = RandomNumberGenerator.GetInt32(1, int.MaxValue);
        nextActor = 1;
        settings = roomSettings;
        properties = roomSettings.Properties.ToDictionary(p => p.Name, StringComparer.Ordinal);
        this.DelayDeactivation(TimeSpan.FromDays(1));
        var actor = Add(creator);
        master = actor;
        Push(creator, new RoomNotice { Kind = WireNoticeKind.Created, RoomId = roomId, Actor = actor });
        ReportToLobby();
        return Seated(creator, new JoinOutcome { Actor = actor, RoomName = Name });
    }

    public Task<JoinOutcome> Join(RoomMember member, GrainProperty[]? expected, int expectedMaxPlayers)
    {
        if (!exists)
        {
            return Task.FromResult(JoinOutcome.Fail(RealtimeErrorCode.GameDoesNotExist, "Game does not exist"));
        }

        if (!settings.IsOpen)
        {
            return Task.FromResult(JoinOutcome.Fail(RealtimeErrorCode.GameClosed, "Game closed"));
        }

        if (members.Count >= settings.MaxPlayers)
        {
            return Task.FromResult(JoinOutcome.Fail(RealtimeErrorCode.GameFull, "Game full"));
        }

        if (expected is not null && (!settings.IsVisible || !Matches(expected, expectedMaxPlayers)))
        {
            return Task.FromResult(JoinOutcome.Fail(RealtimeErrorCode.NoMatchFound, "No match found"));
        }

        if (members.Exists(m => m.ConnectionId == member.ConnectionId))
        {
            return Task.FromResult(JoinOutcome.Fail(RealtimeErrorCode.AlreadyInRoom, "Already in this room."));
        }

        var actor = Add(member);
        var entered = new RoomNotice { Kind = WireNoticeKind.Entered, RoomId = roomId, Actor = actor, NickName = member.NickName };
        foreach (var target in OthersOf(actor))
        {
            target.Deliver(entered);
        }

        ReportToLobby();
        return Seated(member, new JoinOutcome { Actor = actor, RoomName = Name });
    }

    public Task Leave(int actor)
    {
        var index = members.FindIndex(m => m.Actor == actor);
        if (index < 0)
        {
            return Task.CompletedTask;
        }

        var leaving = members[index];
        members.RemoveAt(index);
        if (leaving.Kept)
        {
            keptSeats--;
        }

        Invalidate();
        var unseated = RoomsOf(leaving.UserId).Left(Name, roomId);
        if (referee is not null && !members.Exists(m => m.UserId == leaving.UserId))
        {
            referee.Leave(leaving.UserId, time.GetUtcNow());
        }

        // One who comes back to his kept seat later learns where the match went on without this player.
        log?.Add(new RelayEvent { Sender = actor, Code = ReplayedEvent.DepartureCode, Kind = (byte)EventContentKind.None }, time.GetUtcNow());

        if (keptTimer is not null || keptSeats > 0)
        {
            // His turn may have passed to a kept seat, or his was the last seat kept.
            ArmKeptTimer();
        }

        if (members.Count == 0)
        {
            GrainFactory.GetGrain<ILobbyGrain>(DefaultLobby).Remove(Name, roomId);
            exists = false;
            log = null;
            DeactivateOnIdle();
            return Task.WhenAll(unseated, KeepMatch());
        }

        var wasMaster = actor == master;
        if (wasMaster)
        {
            // The next player after the old master, in joining order, takes over; one who is connected if any is.
            master = ConnectedAfter(actor) ?? (members.Find(m => m.Actor > actor) ?? members[0]).Actor;
        }

        PushAll(new RoomNotice { Kind = WireNoticeKind.Left, RoomId = roomId, Actor = actor, NickName = leaving.NickName, Master = master });
        if (wasMaster)
        {
            PushAll(new RoomNotice { Kind = WireNoticeKind.MasterChanged, RoomId = roomId, Actor = master });
        }

        ReportToLobby();
        return referee is { Referee.Over: true } ? Task.WhenAll(unseated, KeepMatch()) : unseated;
    }

    public Task<RealtimeErrorCode> RaiseEvent(RelayEvent realtimeEvent)
    {
        var sender = members.Find(m => m.Actor == realtimeEvent.Sender);
        if (!exists || sender is null || sender.Kept)
        {
            return Task.FromResult(RealtimeErrorCode.NotInRoom);
        }

        var code = Relay(sender, realtimeEvent, out var ended);
        return ended ? KeptThen(code) : Task.FromResult(code);
    }

    public Task Lose(int actor, string connectionId)
    {
        var index = members.FindIndex(m => m.Actor == actor);
        if (index < 0 || members[index].Kept || !string.Equals(members[index].ConnectionId, connectionId, StringComparison.Ordinal))
        {
            return Task.CompletedTask;
        }

        // Before the match, after it, or with nothing to bring him back to, a lost connection is a departure.
        if (log is null || log.Overflowed || referee is { Referee.Over: true })
        {
            return Leave(actor);
        }

        var now = time.GetUtcNow();
        var lost = members[index] with { KeptUntil = (now + TimeSpan.FromSeconds(limits.Value.ReconnectSeconds)).UtcTicks };
        members[index] = lost;
        keptSeats++;
        Invalidate();
        logger.LogInformation("Room {Room}: the connection of actor {Actor} was lost; his seat is kept for {Seconds} s", Name, actor, limits.Value.ReconnectSeconds);
        var masterPasses = actor == master && ConnectedAfter(actor) is not null;
        if (masterPasses)
        {
            master = ConnectedAfter(actor)!.Value;
        }

        ArmKeptTimer();
        PushAll(new RoomNotice { Kind = WireNoticeKind.Reconnecting, RoomId = roomId, Actor = actor, NickName = lost.NickName, Master = master });
        if (masterPasses)
        {
            PushAll(new RoomNotice { Kind = WireNoticeKind.MasterChanged, RoomId = roomId, Actor = master });
        }

        return Task.CompletedTask;
    }

    public Task<JoinOutcome> Rejoin(RoomMember member)
    {
        // Only a seat of his own that is kept: nobody takes another's seat, nor one his other connection still holds.
        var index = exists ? members.FindIndex(m => m.Kept && string.Equals(m.UserId, member.UserId, StringComparison.Ordinal)) : -1;
        if (index < 0)
        {
            return Task.FromResult(exists && members.Exists(m => string.Equals(m.UserId, member.UserId, StringComparison.Ordinal))
                ? JoinOutcome.Fail(RealtimeErrorCode.AlreadyInRoom, "Your seat in this match is held by another of your connections.")
                : JoinOutcome.Fail(RealtimeErrorCode.SeatNotKept, SeatNotKeptMessage));
        }

        if (log is not { Overflowed: false })
        {
            // The match can no longer be told to him (its log outgrew its bound): his seat is given up.
            return GiveUp(members[index].Actor);
        }

        var now = time.GetUtcNow();
        var returning = members[index] with { ConnectionId = member.ConnectionId, Relay = member.Relay, KeptUntil = 0 };
        members[index] = returning;
        keptSeats--;
        Invalidate();
        ArmKeptTimer();
        var actor = returning.Actor;
        logger.LogInformation("Room {Room}: actor {Actor} is back in his seat", Name, actor);
        var returned = new RoomNotice { Kind = WireNoticeKind.Returned, RoomId = roomId, Actor = actor, NickName = returning.NickName, Master = master };
        foreach (var target in OthersOf(actor))
        {
            target.Deliver(returned);
        }

        if (members.Find(m => m.Actor == master) is not { Kept: false })
        {
            // Nobody connected held the room: he does again.
            master = actor;
            PushAll(new RoomNotice { Kind = WireNoticeKind.MasterChanged, RoomId = roomId, Actor = master });
        }

        // Sent in this turn, so every event relayed after it reaches him after the log.
        Push(member, new RoomNotice { Kind = WireNoticeKind.Rejoined, RoomId = roomId, Actor = actor, Snapshot = Snapshot(actor), Replay = log?.Read(now) ?? [] });
        return Task.FromResult(new JoinOutcome { Actor = actor, RoomName = Name });
    }

    private async Task<JoinOutcome> GiveUp(int actor)
    {
        await Leave(actor);
        return JoinOutcome.Fail(RealtimeErrorCode.SeatNotKept, SeatNotKeptMessage);
    }

    public Task CheckKeptSeats()
    {
        if (!exists)
        {
            return Task.CompletedTask;
        }

        var now = time.GetUtcNow();
        var ended = HandOverRunOutTurn(now);
        var departures = new List<Task>();
        foreach (var member in members.Where(m => m.Kept && m.KeptUntil <= now.UtcTicks).ToList())
        {
            logger.LogInformation("Room {Room}: actor {Actor} did not come back; his seat is given up", Name, member.Actor);
            departures.Add(Leave(member.Actor));
        }

        ArmKeptTimer();
        if (ended)
        {
            departures.Add(KeepMatch());
        }

        return Task.WhenAll(departures);
    }

    public Task<RefereePlace> PlaceOf(int instance, string playerId)
    {
        if (referee is null || instance != roomId || referee.Referee.SeatOf(playerId) < 0)
        {
            return Task.FromResult(RefereePlace.NotRefereed);
        }

        var place = referee.PlaceOf(playerId, time.GetUtcNow());
        return Task.FromResult(new RefereePlace { Refereed = true, Decided = place > 0 || referee.Referee.Over, Place = place });
    }

    public Task<RealtimeErrorCode> SetFlags(int actor, int isOpen, int isVisible)
    {
        if (!exists || members.FindIndex(m => m.Actor == actor) < 0)
        {
            return Task.FromResult(RealtimeErrorCode.NotInRoom);
        }

        if (actor != master)
        {
            return Task.FromResult(RealtimeErrorCode.NotMaster);
        }

        var open = isOpen == RealtimeWire.FlagUnchanged ? settings.IsOpen : isOpen != 0;
        var visible = isVisible == RealtimeWire.FlagUnchanged ? settings.IsVisible : isVisible != 0;
        if (open != settings.IsOpen || visible != settings.IsVisible)
        {
            // Actor names the flags that changed, so a player's own later change is not undone by this notice.
            var changed = (open != settings.IsOpen ? RealtimeWire.OpenFlag : 0) | (visible != settings.IsVisible ? RealtimeWire.VisibleFlag : 0);
            settings = new RoomSettings
            {
                MaxPlayers = settings.MaxPlayers,
                IsOpen = open,
                IsVisible = visible,
                Properties = settings.Properties,
                Listed = settings.Listed,
            };
            PushAll(new RoomNotice { Kind = WireNoticeKind.FlagsChanged, RoomId = roomId, Actor = changed, IsOpen = open, IsVisible = visible });
            ReportToLobby();
        }

        return Task.FromResult(RealtimeErrorCode.None);
    }

    public Task<RoomFacts?> GetFacts() => Task.FromResult(exists
        ? new RoomFacts { Room = Facts(), IsOpen = settings.IsOpen, UserIds = members.Select(m => m.UserId).ToArray() }
        : null);

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        keptTimer?.Dispose();
        keptTimer = null;
        await KeepMatch();

        // Gone with players still in it (the process stops): their indexes must not keep the room.
        foreach (var member in members)
        {
            await RoomsOf(member.UserId).Left(Name, roomId);
        }

        await base.OnDeactivateAsync(reason, cancellationToken);
    }

    // Judges (when refereed), logs and relays an event of a seated member: his own, or the hand-over the room sends for him.
    private RealtimeErrorCode Relay(Member sender, RelayEvent realtimeEvent, out bool ended)
    {
        ended = false;
        if (referee is not null && RoomReferee.Judges(realtimeEvent.Code))
        {
            var refusal = referee.Judge(referee.Referee.SeatOf(sender.UserId), realtimeEvent, time.GetUtcNow());
            if (refusal != RefereeRefusal.None)
            {
                logger.LogDebug("Room {Room}: event {Code} of actor {Actor} refused: {Refusal}", Name, realtimeEvent.Code, realtimeEvent.Sender, refusal);
                return RealtimeErrorCode.EventRefused;
            }

            ended = referee.Referee.Over;
        }
        else if (referee is not null && realtimeEvent.Code == RoomReferee.ReadyToPlay)
        {
            referee.Ready(sender.UserId, time.GetUtcNow());
            ended = referee.Referee.Over;
        }
        else if (realtimeEvent.Sender == master)
        {
            WatchMatchStart(realtimeEvent);
        }

        if (log is not null && realtimeEvent.Code is < FirstChatCode or > LastChatCode)
        {
            var now = time.GetUtcNow();
            log.Add(realtimeEvent, now);
            if (keptSeats > 0)
            {
                // The turn may have moved on, to a kept seat or away from one.
                ArmKeptTimer();
            }
        }

        // The hub hands the event over and never touches it again, so stamping it here is safe.
        realtimeEvent.RoomId = roomId;
        foreach (var target in OthersOf(realtimeEvent.Sender))
        {
            target.Deliver(realtimeEvent);
        }

        return RealtimeErrorCode.None;
    }

    // The master's bots, then his start of the match (public or private), which the referee follows from then on.
    private void WatchMatchStart(RelayEvent e)
    {
        if (e.Code == RoomReferee.StartWithBots && e.Kind == (byte)EventContentKind.Text)
        {
            bots = e;
            botsAt = time.GetUtcNow();
        }
        else if (e.Code is RoomReferee.StartGame or RoomReferee.BeginPrivateGame && log is null)
        {
            var now = time.GetUtcNow();
            log = new MatchLog();
            if (bots is not null)
            {
                log.Add(bots, botsAt);
            }

            // Off only to measure what the referee costs: the match is relayed unjudged.
            referee = !limits.Value.Referee ? null : RoomReferee.TryStart(
                Name + "#" + roomId.ToString(CultureInfo.InvariantCulture),
                properties,
                [.. members.Select(m => m.UserId)],
                bots?.Text,
                settings.MaxPlayers,
                limits.Value.TurnSeconds,
                limits.Value.ReadySeconds,
                now);
            logger.LogDebug("Room {Room}: the referee {Follows} the match", Name, referee is null ? "does not follow" : "follows");
        }
    }

    // When the turn is a kept seat's and its time ran out, the room hands it on as his device would have; true when that ended the match.
    private bool HandOverRunOutTurn(DateTimeOffset now)
    {
        if (KeptTurnHolder() is not { } holder || now < referee!.TurnRunsOutAt(limits.Value.TurnSeconds))
        {
            return false;
        }

        var seat = referee.Referee.State.CurrentSeat;
        var handOver = new RelayEvent { Sender = holder.Actor, Code = RoomReferee.NextPlayerTurn, Kind = (byte)EventContentKind.Int, Int = seat };
        if (Relay(holder, handOver, out var ended) != RealtimeErrorCode.None)
        {
            logger.LogWarning("Room {Room}: the referee refused the hand-over of kept seat {Seat}", Name, seat);
        }

        return ended;
    }

    // The kept member whose turn it is, in a refereed match still running.
    private Member? KeptTurnHolder()
    {
        if (referee is not { Referee.Over: false } running)
        {
            return null;
        }

        var seat = running.Referee.State.CurrentSeat;
        return members.Find(m => m.Kept && running.Referee.SeatOf(m.UserId) == seat);
    }

    // One timer per room with kept seats, set to the next seat to give up or kept seat's turn to hand on. It reads
    // the clock itself, so a time already past fires at once, however the clock moved since this turn began.
    private void ArmKeptTimer()
    {
        var next = long.MaxValue;
        foreach (var member in members)
        {
            if (member.Kept && member.KeptUntil < next)
            {
                next = member.KeptUntil;
            }
        }

        if (next == long.MaxValue)
        {
            keptTimer?.Dispose();
            keptTimer = null;
            return;
        }

        if (KeptTurnHolder() is not null)
        {
            next = Math.Min(next, referee!.TurnRunsOutAt(limits.Value.TurnSeconds).UtcTicks);
        }

        if (keptTimer is null)
        {
            var self = GrainFactory.GetGrain<IRoomGrain>(Name);
            keptTimer = time.CreateTimer(_ => self.CheckKeptSeats(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }

        var due = TimeSpan.FromTicks(next - time.GetUtcNow().UtcTicks);
        keptTimer.Change(due > TimeSpan.Zero ? due : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
    }

    // The next player after `actor` in joining order whose connection is not lost, else the first such one.
    private int? ConnectedAfter(int actor) => (members.Find(m => m.Actor > actor && !m.Kept) ?? members.Find(m => !m.Kept))?.Actor;

    private async Task<RealtimeErrorCode> KeptThen(RealtimeErrorCode code)
    {
        await KeepMatch();
        return code;
    }

    // A match is kept once: when it ends, else when its room closes.
    private Task KeepMatch()
    {
        if (referee is null || kept)
        {
            return Task.CompletedTask;
        }

        kept = true;
        return archive.SaveAsync(referee.ToStored(time.GetUtcNow()));
    }

    // The player hears he joined only once his index holds the room, so whatever he does next finds him in it.
    private async Task<JoinOutcome> Seated(RoomMember member, JoinOutcome outcome)
    {
        await RoomsOf(member.UserId).Entered(Facts());
        Push(member, new RoomNotice { Kind = WireNoticeKind.Joined, RoomId = roomId, Actor = outcome.Actor, Snapshot = Snapshot(outcome.Actor) });
        return outcome;
    }

    private IPlayerRoomsGrain RoomsOf(string userId) => GrainFactory.GetGrain<IPlayerRoomsGrain>(userId);

    private PlayerRoom Facts() => new()
    {
        Name = Name,
        RoomId = roomId,
        MaxPlayers = settings.MaxPlayers,
        MatchKey = properties.TryGetValue("m", out var key) && key.Kind == (byte)RoomPropertyKind.Text ? key.Text : null,
        PrivateStake = properties.TryGetValue("pc", out var stake) && stake.Kind == (byte)RoomPropertyKind.Int ? stake.Int : null,
    };

    private bool Matches(GrainProperty[] expected, int expectedMaxPlayers)
    {
        if (expectedMaxPlayers > 0 && expectedMaxPlayers != settings.MaxPlayers)
        {
            return false;
        }

        foreach (var want in expected)
        {
            if (Array.IndexOf(settings.Listed, want.Name) < 0 || !properties.TryGetValue(want.Name, out var have) || !have.SameValue(want))
            {
                return false;
            }
        }

        return true;
    }

    private int Add(RoomMember member)
    {
        var actor = nextActor++;
        members.Add(new Member(actor, member.ConnectionId, member.UserId, member.NickName, member.Relay));
        Invalidate();
        return actor;
    }

    private void Invalidate()
    {
        othersOf.Clear();
        everyone = null;
    }

    private Target[] OthersOf(int actor)
    {
        if (!othersOf.TryGetValue(actor, out var targets))
        {
            targets = Group(actor);
            othersOf[actor] = targets;
        }

        return targets;
    }

    private Target[] Group(int exceptActor)
    {
        var byRelay = new Dictionary<IConnectionRelay, List<string>>();
        foreach (var member in members)
        {
            if (member.Actor == exceptActor || member.Kept)
            {
                continue;
            }

            if (!byRelay.TryGetValue(member.Relay, out var ids))
            {
                byRelay[member.Relay] = ids = [];
            }

            ids.Add(member.ConnectionId);
        }

        return byRelay.Select(pair => new Target(pair.Key, localRelays.Local(pair.Key), pair.Value.ToArray())).ToArray();
    }

    private void PushAll(RoomNotice notice)
    {
        everyone ??= Group(0);
        foreach (var target in everyone)
        {
            target.Deliver(notice);
        }
    }

    private void Push(RoomMember member, RoomNotice notice) =>
        new Target(member.Relay, localRelays.Local(member.Relay), [member.ConnectionId]).Deliver(notice);

    private RoomSnapshot Snapshot(int localActor) => new()
    {
        Name = Name,
        MaxPlayers = settings.MaxPlayers,
        IsOpen = settings.IsOpen,
        IsVisible = settings.IsVisible,
        Master = master,
        Properties = [.. properties.Values],
        Listed = settings.Listed,
        Players = members.Select(m => new GrainPlayer { Actor = m.Actor, NickName = m.NickName, IsReconnecting = m.Kept }).ToArray(),
        LocalActor = localActor,
    };

    private void ReportToLobby()
    {
        var listed = settings.Listed
            .Select(name => properties.TryGetValue(name, out var value) ? value : new GrainProperty { Name = name })
            .ToArray();
        GrainFactory.GetGrain<ILobbyGrain>(DefaultLobby).Update(new RoomSummary
        {
            Name = Name,
            RoomId = roomId,
            PlayerCount = members.Count,
            MaxPlayers = settings.MaxPlayers,
            IsOpen = settings.IsOpen,
            IsVisible = settings.IsVisible,
            Listed = listed,
        });
        logger.LogDebug("Room {Room} holds {Count} of {Max}", Name, members.Count, settings.MaxPlayers);
    }

    /// <summary>A player in the room; <see cref="KeptUntil"/> (UTC ticks) is set while his connection is lost and his seat kept.</summary>
    private sealed record Member(int Actor, string ConnectionId, string UserId, string NickName, IConnectionRelay Relay, long KeptUntil = 0)
    {
        public bool Kept => KeptUntil != 0;
    }

    /// <summary>
    /// Receivers on one process. Those on this one are written to at once, in this turn; the others get an
    /// Orleans message to their process's relay. A receiver is always reached the same way, so its order holds.
    /// </summary>
    private readonly record struct Target(IConnectionRelay Relay, ConnectionRelay? Local, string[] ConnectionIds)
    {
        public void Deliver(RelayEvent realtimeEvent) => (Local ?? Relay).DeliverEvent(ConnectionIds, realtimeEvent);

        public void Deliver(RoomNotice notice) => (Local ?? Relay).DeliverNotice(ConnectionIds, notice);
    }
}
