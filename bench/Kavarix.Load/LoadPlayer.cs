using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Kavarix.Rules;
using Kavarix.Services.Realtime;

namespace Kavarix.Load;

/// <summary>
/// One simulated player on the real client library, playing real matches as a device does: the master starts the
/// match of a full room (174), every player says it is ready (179), and the player whose turn it is rolls (50), moves
/// the pawn a bot would (51), says it finished (178) and hands the turn on (172), each event legal by the rules core,
/// which each player runs to follow the match. Its notifications are serialized by a lock, as a game's main loop
/// would serialize them.
/// </summary>
public sealed class LoadPlayer : IRealtimeCallbacks, IRealtimeEventListener
{
    public const string DefaultMatchKey = "ClassicFourPlayer100";

    /// <summary>Each sender's first match events warm the relay path up (code compiled on first use); their latency is not counted.</summary>
    public const int WarmUpEvents = 2;

    private const byte DiceRoll = 50;
    private const byte PawnMove = 51;
    private const byte NextPlayerTurn = 172;
    private const byte StartGame = 174;
    private const byte FinishedGame = 178;
    private const byte ReadyToPlay = 179;

    // The devices' own ready wait never runs out here: every player says it is ready at once.
    private const double ReadyWait = 1e9;

    private static readonly BotScript NoBots = new([], []);

    private readonly object gate = new();
    private readonly LoadStats stats;
    private readonly FailureLog failures = new();
    private readonly string mark;
    private readonly string matchKey;
    private readonly MatchMode mode;
    private readonly ConcurrentDictionary<string, LoadRoom> rooms;
    private readonly List<int> legal = new(4);
    private readonly Dictionary<int, int> seatOfActor = [];

    // Whether each seat's player is connected to another server process than this one.
    private readonly bool[] cross = new bool[LoadRoom.Seats];
    private TaskCompletionSource<bool>? step;
    private LoadRoom? room;
    private MatchReferee? match;
    private int seat;
    private int known;
    private int roll;
    private int finishesHeard;
    private bool announced;
    private int timed;

    /// <param name="matchKey">The table: a four-seat match key such as "ClassicFourPlayer100".</param>
    /// <param name="mark">This client process's mark: its players meet only each other.</param>
    public LoadPlayer(string id, int serverIndex, string matchKey, string mark, ConcurrentDictionary<string, LoadRoom> rooms, LoadStats stats)
    {
        this.matchKey = matchKey;
        mode = Server.Realtime.RoomReferee.ParseKey(matchKey)?.Mode ?? throw new ArgumentException("Not a match key: " + matchKey);
        Id = id;
        ServerIndex = serverIndex;
        this.mark = mark;
        this.rooms = rooms;
        this.stats = stats;
        Client = new SignalRRealtimeClient(Post, failures);
        Client.AddCallbackTarget(this);
        Client.AddEventListener(this);
    }

    public string Id { get; }

    /// <summary>The server process this player is connected to, to tell cross-process deliveries.</summary>
    public int ServerIndex { get; }

    public SignalRRealtimeClient Client { get; }

    /// <summary>Match events this player sent.</summary>
    public int Sent { get; private set; }

    /// <summary>Players in his room as he last heard, read after the run: late notices have arrived by then.</summary>
    public int RoomView { get; private set; }

    public bool IsMaster
    {
        get
        {
            lock (gate)
            {
                return Client.IsMasterClient;
            }
        }
    }

    public async Task ConnectAsync(Uri server, string token)
    {
        var connected = Begin();
        lock (gate)
        {
            Client.AuthValues = new RealtimeAuthentication(Id).AddAuthParameter(RealtimeAuthentication.TokenParameter, token);
            Client.NickName = Id;
            Client.KeepAliveSeconds = 17;
            Client.ConnectUsingSettings(new RealtimeConnectionSettings { ServerAddress = server, AppVersion = "1.4" });
        }

        if (!await connected)
        {
            throw new InvalidOperationException(Id + " could not connect: " + (failures.Last ?? "no reason given"));
        }

        var lobby = Begin();
        lock (gate)
        {
            Client.JoinLobby();
        }

        await lobby;
    }

    /// <summary>The game's matchmaking: a random join, and a new room (with the first seat and the bots' dice) when none is free.</summary>
    public async Task FindRoomAsync()
    {
        var joined = Begin();
        lock (gate)
        {
            Client.JoinRandomRoom(new Dictionary<string, RoomPropertyValue> { ["m"] = matchKey, ["w"] = mark });
        }

        if (await joined)
        {
            return;
        }

        var created = Begin();
        lock (gate)
        {
            Client.CreateRoom(null, new RoomOptions
            {
                MaxPlayers = LoadRoom.Seats,
                CustomRoomPropertiesForLobby = ["m", "v", "w"],
                CustomRoomProperties = new Dictionary<string, RoomPropertyValue>
                {
                    ["m"] = matchKey,
                    ["w"] = mark,
                    ["bt"] = BotScript.Generate(new RulesRandom(Random.Shared.Next()), 20),
                    ["fp"] = Random.Shared.Next(LoadRoom.Seats),
                },
            });
        }

        if (!await created)
        {
            throw new InvalidOperationException(Id + " could not create a room: " + (failures.Last ?? "no reason given"));
        }
    }

    /// <summary>After a match: leaves the room and looks for the next one, as a player who plays again.</summary>
    public async Task PlayAgainAsync()
    {
        var left = Begin();
        lock (gate)
        {
            room = null;
            match = null;
            Client.LeaveRoom();
        }

        if (await left)
        {
            await FindRoomAsync();
        }
    }

    public void ReadRoomView()
    {
        lock (gate)
        {
            RoomView = Client.CurrentRoom?.PlayerCount ?? 0;
        }
    }

    /// <summary>The master starts the match of his full room.</summary>
    public void StartMatch()
    {
        lock (gate)
        {
            Client.RaiseEvent(StartGame, EventContent.None);
            FollowMatch();
        }
    }

    /// <summary>
    /// Sends this player's next match event if the match waits for him and he has heard all
    /// <paramref name="events"/> before it; false when it waits for somebody else.
    /// </summary>
    public bool SendDue(LoadRoom shared, int events)
    {
        lock (gate)
        {
            if (match is null || room != shared || known != events || match.Waiting)
            {
                return false;
            }

            var state = match.State;
            if (state.status[seat] == SeatStatus.Finished && !announced && (match.Over || state.CurrentSeat == seat))
            {
                announced = true;
                finishesHeard++;
                return Send(shared, FinishedGame, EventContent.FromText(Id), match.Finish(seat, Id, 0));
            }

            if (match.Over || state.CurrentSeat != seat)
            {
                return false;
            }

            if (match.RollDue)
            {
                roll = Random.Shared.Next(1, MatchRules.Six + 1);
                return Send(shared, DiceRoll, EventContent.FromText(string.Create(CultureInfo.InvariantCulture, $"{roll};{seat}")), match.Roll(seat, seat, roll, 0));
            }

            if (match.MoveDue)
            {
                MatchRules.LegalMoves(state, seat, roll, legal);
                var pawn = MatchState.IndexOf(MatchRules.Choose(state, legal, roll, bot: true).Pawn);
                return Send(shared, PawnMove, EventContent.FromText(string.Create(CultureInfo.InvariantCulture, $"{pawn};{seat};{roll}")), match.Move(seat, seat, pawn, roll, 0));
            }

            return Send(shared, NextPlayerTurn, EventContent.FromInt(seat), match.HandOver(seat, seat, 0));
        }
    }

    /// <summary>Whether the match is over and this player heard every one of its <paramref name="events"/> and finishes.</summary>
    public bool HeardWholeMatch(int events)
    {
        lock (gate)
        {
            return match is { Over: true } && known == events && finishesHeard == match.State.places.Count;
        }
    }

    public void OnConnectedToMaster() => step?.TrySetResult(true);

    public void OnJoinedLobby() => step?.TrySetResult(true);

    public void OnJoinedRoom()
    {
        lock (gate)
        {
            var current = Client.CurrentRoom!;
            room = rooms.GetOrAdd(current.Name, name => new LoadRoom(name));
            room.Add(this);

            // The master closes and hides a full room, as the game does.
            if (Client.IsMasterClient && current.PlayerCount == LoadRoom.Seats)
            {
                Client.SetRoomOpen(false);
                Client.SetRoomVisible(false);
            }
        }

        step?.TrySetResult(true);
    }

    public void OnPlayerEnteredRoom(RealtimePlayer newPlayer)
    {
        lock (gate)
        {
            if (Client.IsMasterClient && Client.CurrentRoom!.PlayerCount == LoadRoom.Seats)
            {
                Client.SetRoomOpen(false);
                Client.SetRoomVisible(false);
            }
        }
    }

    public void OnJoinRandomFailed(RealtimeErrorCode code, string message) => step?.TrySetResult(false);

    public void OnCreateRoomFailed(RealtimeErrorCode code, string message) => step?.TrySetResult(false);

    public void OnOperationFailed(string operation, RealtimeErrorCode code, string message)
    {
        if (operation == "RaiseEvent")
        {
            Interlocked.Increment(ref stats.Refused);
        }
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        if (step?.TrySetResult(false) != true)
        {
            Interlocked.Increment(ref stats.Disconnects);
        }
    }

    public void OnEvent(RealtimeEvent realtimeEvent)
    {
        var now = Stopwatch.GetTimestamp();
        switch (realtimeEvent.Code)
        {
            case StartGame:
                FollowMatch();
                return;
            case ReadyToPlay:
                match?.Ready(SeatOf(realtimeEvent.SenderActor), 0);
                return;
            case DiceRoll or PawnMove or NextPlayerTurn or FinishedGame when match is not null && room is not null:
                break;
            default:
                return;
        }

        var sentAt = room.SentAt(known++);
        var sender = SeatOf(realtimeEvent.SenderActor);
        var fromElsewhere = sender >= 0 && cross[sender];
        if (sentAt != 0)
        {
            var milliseconds = (now - sentAt) * 1000.0 / Stopwatch.Frequency;
            stats.Latency.Record(milliseconds);
            if (fromElsewhere)
            {
                stats.CrossLatency.Record(milliseconds);
            }
        }

        Interlocked.Increment(ref stats.Received);
        if (fromElsewhere)
        {
            Interlocked.Increment(ref stats.CrossReceived);
        }

        if (Follow(realtimeEvent, sender) != RefereeRefusal.None)
        {
            // This player's own following of the match does not allow it: it came out of order.
            Interlocked.Increment(ref stats.Reordered);
        }
    }

    private RefereeRefusal Follow(RealtimeEvent e, int sender)
    {
        var fields = e.Content.TextValue?.Split(';');
        int Field(int i) => fields is not null && i < fields.Length && int.TryParse(fields[i], CultureInfo.InvariantCulture, out var v) ? v : -1;
        switch (e.Code)
        {
            case DiceRoll:
                return match!.Roll(sender, Field(1), Field(0), 0);
            case PawnMove:
                return match!.Move(sender, Field(1), Field(0), Field(2), 0);
            case NextPlayerTurn:
                return match!.HandOver(sender, e.Content.IntValue, 0);
            default:
                finishesHeard++;
                return match!.Finish(sender, e.Content.TextValue ?? "", 0);
        }
    }

    // The match started (the master's 174): the seats as every device sorts them, and this device is ready.
    private void FollowMatch()
    {
        if (match is not null || Client.CurrentRoom is not { } current)
        {
            return;
        }

        var ids = current.Players.Values.Select(p => p.NickName).Order(StringComparer.Ordinal).ToList();
        seatOfActor.Clear();
        foreach (var player in current.Players.Values)
        {
            seatOfActor[player.ActorNumber] = ids.IndexOf(player.NickName);
        }

        seat = ids.IndexOf(Id);
        var members = room?.Members() ?? [];
        for (var s = 0; s < ids.Count && s < cross.Length; s++)
        {
            cross[s] = Array.Find(members, m => m.Id == ids[s]) is { } member && member.ServerIndex != ServerIndex;
        }

        known = 0;
        finishesHeard = 0;
        announced = false;
        var first = current.CustomProperties.TryGetValue("fp", out var fp) && fp.Kind == RoomPropertyKind.Int ? fp.IntValue : 0;
        match = new MatchReferee(mode, [.. ids.Select(RefereeSeat.For)], NoBots, 20);
        match.StartAfterReadyWait(first, 0, ReadyWait);
        Client.RaiseEvent(ReadyToPlay, EventContent.FromInt(0));
        match.Ready(seat, 0);
    }

    private int SeatOf(int actor) => seatOfActor.TryGetValue(actor, out var s) ? s : -1;

    // Sends a match event this player's own following allowed; the room learns when, unless it is a warm-up one.
    private bool Send(LoadRoom shared, byte code, EventContent content, RefereeRefusal own)
    {
        if (own != RefereeRefusal.None)
        {
            throw new InvalidOperationException($"{Id} would send event {code} the rules do not allow: {own}");
        }

        shared.Sent(timed++ < WarmUpEvents ? 0 : Stopwatch.GetTimestamp());
        known++;
        Sent++;
        Client.RaiseEvent(code, content);
        return true;
    }

    private Task<bool> Begin()
    {
        var next = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        step = next;
        return next.Task;
    }

    private void Post(Action action)
    {
        lock (gate)
        {
            action();
        }
    }
}
