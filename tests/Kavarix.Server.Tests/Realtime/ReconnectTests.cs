using Kavarix.Rules;
using Kavarix.Server.Realtime;
using Kavarix.Services.Realtime;
using Kavarix.Tests.Shared;

namespace Kavarix.Server.Tests.Realtime;

public sealed class ReconnectTests(ReconnectServer fixture) : IClassFixture<ReconnectServer>
{
    private const string GivenUp = "Your seat in this match was given up.";
    private static readonly string Script = BotScript.Generate(new RulesRandom(7), 20);

    private readonly ServerHost server = fixture.Host;

    // Four people in a refereed match; dan's socket is cut while his turn is due. The others see him reconnecting;
    // after the turn time the room hands his turn on and the referee takes it. Coming back within the time he gets
    // every event the room relayed since the start, in its order, and plays the match on to its end.
    [Fact]
    public async Task A_cut_player_keeps_his_seat_and_gets_the_match_so_far_when_he_comes_back()
    {
        await using var table = await Table.SeatAsync(server);
        var (play, dan, others) = (table.Play, table.Dan, table.Others);
        var danSeat = table.Seats.IndexOf(dan);
        await PlayUntilTurnOf(play, danSeat, turnsOfHisFirst: 1);
        var danActor = await dan.Read(c => c.LocalPlayer.ActorNumber);

        table.Cutter.CutAll();
        await dan.Until(() => dan.Disconnected == DisconnectCause.ConnectionLost, "the lost connection");
        Assert.Equal(table.Name, await dan.Read(c => c.LostRoomName));
        foreach (var other in others)
        {
            await other.Until(() => other.Log.Contains("Reconnecting:" + dan.UserId), "dan reconnecting");
            Assert.True(await other.Read(c => c.PlayerListOthers.Single(p => p.ActorNumber == danActor).IsReconnecting));
        }

        // Nobody else takes the kept seat: not a player outside the room, nor another connection of one inside it.
        await using (var eve = await TestPlayer.ConnectAsync(server, Rooms.Unique("eve")))
        await using (var secondAnn = await TestPlayer.ConnectAsync(server, table.Ann.UserId))
        {
            await eve.Do(c => c.RejoinRoom(table.Name));
            await secondAnn.Do(c => c.RejoinRoom(table.Name));
            await eve.Until(() => eve.Failures.Contains("RejoinFailed:SeatNotKept:" + GivenUp), "eve refused");
            await secondAnn.Until(() => secondAnn.Failures.Exists(f => f.StartsWith("RejoinFailed:AlreadyInRoom:", StringComparison.Ordinal)), "ann's second connection refused");
        }

        // His turn runs out: the room hands it on in his name, with his seat.
        play.NotWatching.Add(danSeat);
        fixture.Clock.Advance(TimeSpan.FromSeconds(ReconnectServer.TurnSeconds));
        await play.HandedOverByRoomAsync();
        var handOver = new RealtimeEvent(172, EventContent.FromInt(danSeat), danActor);
        await table.Ann.Until(() => table.Ann.Events[^1] == handOver, "the room's hand-over");
        await play.PlayTurnAsync();
        fixture.Clock.Advance(TimeSpan.FromSeconds(10));

        await dan.ReconnectAsync(table.Cutter.Address, server.Tokens.IssueRealtimeToken(dan.UserId));
        await dan.Do(c => c.RejoinRoom(c.LostRoomName!));
        await dan.Until(() => dan.Log.Contains("Rejoined"), "back in his seat");
        Assert.Equal(danActor, await dan.Read(c => c.LocalPlayer.ActorNumber));
        Assert.Null(await dan.Read(c => c.LostRoomName));
        Assert.Equal(table.Name, await dan.Read(c => c.CurrentRoom!.Name));
        Assert.Equal(others.Select(o => o.UserId).Order(StringComparer.Ordinal), await dan.Read(c => c.PlayerListOthers.Select(p => p.NickName).Order(StringComparer.Ordinal).ToList()));
        Assert.DoesNotContain(true, await dan.Read(c => c.PlayerListOthers.Select(p => p.IsReconnecting).ToList()));
        foreach (var other in others)
        {
            await other.Until(() => other.Log.Contains("Returned:" + dan.UserId), "dan back");
        }

        // Exactly what the room relayed, in its order: each other player received all of it but his own events.
        var replay = dan.Replay!;
        var replayed = replay.Select(r => r.Event).ToList();
        Assert.Equal(174, replayed[0].Code);
        foreach (var other in others)
        {
            var actor = await other.Read(c => c.LocalPlayer.ActorNumber);
            var theirs = replayed.Where(e => e.SenderActor != actor).ToList();
            await other.Until(() => other.Events.Count >= theirs.Count, "everything relayed");
            Assert.Equal(theirs, await other.Read(_ => other.Events.ToList()));
        }

        // His own: what he sent before the cut and the room's hand-over; before them, what he had received.
        Assert.Equal(play.SentBy(danSeat), replayed.Count(e => e.SenderActor == danActor && e.Code != 179));
        Assert.Equal(handOver, replayed.Last(e => e.SenderActor == danActor));
        Assert.Equal(dan.Events, replayed.Where(e => e.SenderActor != danActor).Take(dan.Events.Count));
        Assert.Equal(ReconnectServer.TurnSeconds + 10, replay[0].SecondsAgo, 3);
        Assert.Equal(replay.Select(r => r.SecondsAgo).OrderDescending(), replay.Select(r => r.SecondsAgo));

        // He plays on; the referee takes his events and the room's hand-over, and the match ends.
        await play.PlayToTheEndAsync();
        foreach (var player in table.Seats)
        {
            await player.Do(c => c.LeaveRoom());
        }

        var kept = await RefereeTests.Kept(server.Services.GetRequiredService<MatchArchive>(), table.Name);
        Assert.True(kept.Ended);
        Assert.Equal(0, kept.RefusedEvents);
        Assert.Single(kept.Record.Split('\n'), l => l.Contains("\"timeout\"", StringComparison.Ordinal) && l.Contains("\"seat\":" + danSeat, StringComparison.Ordinal));
    }

    // Coming back after the kept time, he finds his seat given up: the others saw him leave and play on.
    [Fact]
    public async Task A_cut_player_who_comes_back_too_late_finds_his_seat_given_up()
    {
        await using var table = await Table.SeatAsync(server);
        var danSeat = table.Seats.IndexOf(table.Dan);
        await PlayUntilTurnOf(table.Play, danSeat, turnsOfHisFirst: 0);

        table.Cutter.CutAll();
        await table.Ann.Until(() => table.Ann.Log.Contains("Reconnecting:" + table.Dan.UserId), "dan reconnecting");
        table.Play.NotWatching.Add(danSeat);
        fixture.Clock.Advance(TimeSpan.FromSeconds(ReconnectServer.TurnSeconds));
        await table.Play.HandedOverByRoomAsync();
        fixture.Clock.Advance(TimeSpan.FromSeconds(ReconnectServer.ReconnectSeconds - ReconnectServer.TurnSeconds + 10));
        foreach (var other in table.Others)
        {
            await other.Until(() => other.Log.Contains("Left:" + table.Dan.UserId), "dan departed");
            Assert.Equal(2, await other.Read(c => c.PlayerListOthers.Count));
        }

        await table.Dan.ReconnectAsync(table.Cutter.Address, server.Tokens.IssueRealtimeToken(table.Dan.UserId));
        await table.Dan.Do(c => c.RejoinRoom(c.LostRoomName!));
        await table.Dan.Until(() => table.Dan.Failures.Contains("RejoinFailed:SeatNotKept:" + GivenUp), "the refusal");
        Assert.Null(await table.Dan.Read(c => c.LostRoomName));
        Assert.False(await table.Dan.Read(c => c.InRoom));
    }

    // Another player leaves while he is away: his replay says where, so he knows which moves came before the leave.
    [Fact]
    public async Task A_leave_while_he_is_away_is_in_his_replay_where_it_happened()
    {
        await using var table = await Table.SeatAsync(server);
        var (dan, ann, leaver) = (table.Dan, table.Ann, table.Others[^1]);
        await PlayUntilTurnOf(table.Play, table.Seats.IndexOf(ann), turnsOfHisFirst: 1);
        var leaverActor = await leaver.Read(c => c.LocalPlayer.ActorNumber);

        table.Cutter.CutAll();
        await ann.Until(() => ann.Log.Contains("Reconnecting:" + dan.UserId), "dan reconnecting");
        await leaver.Do(c => c.LeaveRoom());
        await ann.Until(() => ann.Log.Contains("Left:" + leaver.UserId), "the leave");
        await table.Play.PlayTurnAsync();
        var annSaw = await ann.Read(_ => ann.Events.Count);

        await dan.ReconnectAsync(table.Cutter.Address, server.Tokens.IssueRealtimeToken(dan.UserId));
        await dan.Do(c => c.RejoinRoom(c.LostRoomName!));
        await dan.Until(() => dan.Log.Contains("Rejoined"), "back in his seat");
        var replayed = dan.Replay!.Select(r => r.Event).ToList();
        var departure = Assert.Single(replayed, e => e.Code == ReplayedEvent.DepartureCode);
        Assert.Equal(new RealtimeEvent(ReplayedEvent.DepartureCode, EventContent.None, leaverActor), departure);

        // Live, nobody ever receives it; in the replay it sits between what came before the leave and after it.
        Assert.DoesNotContain(await ann.Read(_ => ann.Events.ToList()), e => e.Code == ReplayedEvent.DepartureCode);
        var annActor = await ann.Read(c => c.LocalPlayer.ActorNumber);
        var withoutAnn = replayed.Where(e => e.SenderActor != annActor).ToList();
        Assert.Equal(annSaw, withoutAnn.Count - 1);
        Assert.True(replayed.IndexOf(departure) < replayed.Count - 1, "the turn after the leave follows it");
    }

    // Only a lost connection in a started match keeps the seat: a clean leave, or any loss before the start, departs
    // at once, and no seat is kept to come back to. So does a loss in a match flooded past what its log holds.
    [Theory]
    [InlineData(true, true, false, "Reconnecting:")]
    [InlineData(true, false, false, "Left:")]
    [InlineData(false, true, false, "Left:")]
    [InlineData(false, false, false, "Left:")]
    [InlineData(true, true, true, "Left:")]
    public async Task Only_a_lost_connection_in_a_started_match_keeps_the_seat(bool started, bool cut, bool flooded, string seen)
    {
        var name = Rooms.Unique("kept");
        await using var cutter = new SocketCutter(server.Address);
        await using var ann = await TestPlayer.ConnectAsync(server, Rooms.Unique("ka"));
        await using var bob = await Table.ConnectThroughAsync(server, cutter, Rooms.Unique("kb"));
        await ann.Do(c => c.CreateRoom(name, MatchRoom(2)));
        await ann.JoinedAsync();
        await bob.Do(c => c.JoinRoom(name));
        await bob.JoinedAsync();
        await ann.Until(() => ann.Log.Contains("Entered:" + bob.UserId), "bob enters");
        if (started)
        {
            await ann.Do(c => c.RaiseEvent(174, EventContent.None));
            await bob.Until(() => bob.Events.Count == 1, "the start");
        }

        var flood = flooded ? (MatchLog.MaxBytes / RealtimeLimits.MaxEventTextLength) + 1 : 0;
        for (var i = 0; i < flood; i++)
        {
            await ann.Do(c => c.RaiseEvent(60, EventContent.FromText(new string('x', RealtimeLimits.MaxEventTextLength))));
        }

        await bob.Until(() => bob.Events.Count == (started ? 1 : 0) + flood, "the flood");

        if (cut)
        {
            cutter.CutAll();
            await bob.Until(() => bob.Disconnected == DisconnectCause.ConnectionLost, "the lost connection");
        }
        else
        {
            await bob.Do(c => c.LeaveRoom());
            await bob.Until(() => bob.Log.Contains("LeftRoom"), "left");
        }

        await ann.Until(() => ann.Log.Contains(seen + bob.UserId), "bob's seat");
        Assert.DoesNotContain((seen == "Left:" ? "Reconnecting:" : "Left:") + bob.UserId, ann.Log);
        Assert.Equal(seen == "Left:" ? 0 : 1, await ann.Read(c => c.PlayerListOthers.Count));
        Assert.Equal(cut ? name : null, await bob.Read(c => c.LostRoomName));

        if (seen == "Left:")
        {
            if (cut)
            {
                await bob.ReconnectAsync(cutter.Address, server.Tokens.IssueRealtimeToken(bob.UserId));
            }

            await bob.Do(c => c.RejoinRoom(name));
            await bob.Until(() => bob.Failures.Contains("RejoinFailed:SeatNotKept:" + GivenUp), "the refusal");
        }
    }

    private static async Task PlayUntilTurnOf(RefereedPlay play, int seat, int turnsOfHisFirst)
    {
        for (var turns = 0; turns < turnsOfHisFirst || play.CurrentSeat != seat; turns += play.CurrentSeat == seat ? 1 : 0)
        {
            await play.PlayTurnAsync();
        }
    }

    private static RoomOptions MatchRoom(int seats) => new()
    {
        MaxPlayers = seats,
        CustomRoomPropertiesForLobby = ["m", "v"],
        CustomRoomProperties = new Dictionary<string, RoomPropertyValue>
        {
            ["m"] = seats == 4 ? "QuickFourPlayer100" : "QuickTwoPlayer100",
            ["bt"] = Script,
            ["fp"] = 0,
        },
    };

    /// <summary>Four people in a started Quick match; dan's connection goes through a proxy that can cut it.</summary>
    private sealed class Table : IAsyncDisposable
    {
        private Table(string name, SocketCutter cutter, TestPlayer[] players)
        {
            Name = name;
            Cutter = cutter;
            (Ann, Dan) = (players[0], players[3]);
            Others = players[..3];

            // Seats go by ordinal order of the ids, as on every device.
            Seats = [.. players.OrderBy(p => p.UserId, StringComparer.Ordinal)];
            Play = new RefereedPlay(Seats, MatchMode.Quick, BotScript.Parse(Script, out _)!, seed: 11);
        }

        public string Name { get; }

        public SocketCutter Cutter { get; }

        public TestPlayer Ann { get; }

        public TestPlayer Dan { get; }

        public TestPlayer[] Others { get; }

        public List<TestPlayer> Seats { get; }

        public RefereedPlay Play { get; }

        public static async Task<Table> SeatAsync(ServerHost server)
        {
            var name = Rooms.Unique("reconnect");
            var cutter = new SocketCutter(server.Address);
            var players = new[]
            {
                await TestPlayer.ConnectAsync(server, Rooms.Unique("ann")),
                await TestPlayer.ConnectAsync(server, Rooms.Unique("bob")),
                await TestPlayer.ConnectAsync(server, Rooms.Unique("cid")),
                await ConnectThroughAsync(server, cutter, Rooms.Unique("dan")),
            };
            await players[0].Do(c => c.CreateRoom(name, MatchRoom(4)));
            await players[0].JoinedAsync();
            foreach (var player in players[1..])
            {
                await player.Do(c => c.JoinRoom(name));
                await player.JoinedAsync();
            }

            await players[0].Until(() => players[0].Log.Count(l => l.StartsWith("Entered:", StringComparison.Ordinal)) == 3, "everybody in");
            await players[0].Do(c => c.RaiseEvent(174, EventContent.None));
            foreach (var player in players[1..])
            {
                await player.Until(() => player.Events.Count == 1, "the start");
            }

            var table = new Table(name, cutter, players);
            await table.Play.ReadyAsync();
            return table;
        }

        public static async Task<TestPlayer> ConnectThroughAsync(ServerHost server, SocketCutter cutter, string userId) =>
            await TestPlayer.ConnectToAsync(cutter.Address, userId, server.Tokens.IssueRealtimeToken(userId), waitUntilConnected: true, joinLobby: true);

        public async ValueTask DisposeAsync()
        {
            foreach (var player in new[] { Ann, Dan }.Concat(Others).Distinct())
            {
                await player.DisposeAsync();
            }

            await Cutter.DisposeAsync();
        }
    }
}
