/*
 * Plays whole online matches against the loopback server and checks that the devices, the server's
 * referee and the ledger tell the same story. A test gets logged-in devices with coins from
 * TableAsync, brings them into one room, and lets the table's pump run their frames until a
 * condition holds. It then reads the match records back from disk and compares them with each
 * other and with the server's archive. The server and its database are shared by the tests here,
 * so ledger and claim queries are narrowed to the test's own players. An OnlineTable sets the
 * static StaticStrings and resets it on disposal, so two tables must not be alive at once.
 */
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Match.Record;
using Kavarix.Game.Online;
using Kavarix.Rules.Record;
using Kavarix.Server.Realtime;
using Kavarix.Server.Storage;
using Kavarix.Services.Realtime;
using Kavarix.Tests.Shared;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kavarix.EndToEnd.Tests;

/// <summary>
/// Whole online matches between headless devices through the real loopback server: each device its own guest,
/// logged in through the login scene, its own clock, session, preferences and records; the autopilot taps for
/// each human seat.
/// </summary>
public sealed class OnlineMatchTests(KavarixServer server) : IClassFixture<KavarixServer>
{
    /// <summary>
    /// Balance set for each guest before play; it has to cover bidValues[0] and bidValues[1], the
    /// two stakes played here.
    /// </summary>
    private const int Coins = 100_000;

    [Fact]
    public async Task A_lone_player_at_a_two_seat_table_gets_one_bot_and_the_match_starts_about_twelve_seconds_after_the_room()
    {
        await using var table = await TableAsync(1);
        var lone = table.Devices[0];
        lone.StartTable(MyGameMode.Classic, MyGameType.TwoPlayer, Stake);
        await table.UntilAsync(() => lone.InRoom, "the room");
        // Read from the device's own clock as soon as the pump sees the room. The waits listed
        // below add up to between 11.0 and 11.9 s, so the upper bound of 12.1 leaves 0.2 s for
        // frames and polling.
        var created = lone.Host.Time.Now;
        await table.UntilAsync(() => lone.Scene == GameSceneLayout.SceneName, "the match scene");

        // 5 s without a newcomer, 3 s until the bots are sent, 0 to 0.9 s for the one bot's seat, 3 s to start.
        Assert.InRange(lone.Host.Time.Now - created, 11.0, 12.1);
        await table.UntilAsync(() => lone.Match is { AllPlayersReady: true }, "the first turn");
        var seats = lone.Match!.playerObjects;
        Assert.Equal(2, seats.Count);
        Assert.Single(seats, p => p.isBot);
        Assert.Single(seats, p => p.id == lone.PlayerId);
    }

    [Fact]
    public async Task Two_players_meet_and_play_a_whole_match_and_their_records_agree_move_for_move()
    {
        await using var table = await TableAsync(2);
        await MeetAsync(table, MyGameType.TwoPlayer);
        // Records are compared only after both devices show the finish window; an earlier read
        // could catch one file shorter than the other.
        await table.UntilAsync(() => table.Devices.All(d => d.MatchOver), "the finish window on both");

        var (first, second) = (Record(table.Devices[0]), Record(table.Devices[1]));
        AssertAgree(table);
        await AssertServerAgreesAsync(table);
        Assert.Equal(2, first.Header.Seats.Count(s => !s.Bot));
        Assert.Contains(first.Lines, l => l.Type == "move");
        // Single also demands exactly one end line per record, so a match that was closed twice or
        // not at all fails here.
        Assert.Equal(first.Lines.Where(l => l.Type == "end").Single().Order, second.Lines.Where(l => l.Type == "end").Single().Order);
        Assert.Equal(
            table.Devices[0].Match!.playersFinished.Select(p => p.id),
            table.Devices[1].Match!.playersFinished.Select(p => p.id));

        // The money: both stakes in, one prize out; what stays with the house is the commission.
        var ids = table.Devices.Select(d => d.PlayerId).ToList();
        // The ledger is filled by reports that may arrive after the finish window, so it is read
        // again until both stakes and the first prize are in.
        var rows = await LedgerWhenAsync(table, ids, r => r.Count(e => e.Reason == LedgerReasons.FirstPlace) == 1 && r.Count(e => e.Reason == LedgerReasons.Stake) == 2);
        var stakes = rows.Where(r => r.Reason == LedgerReasons.Stake).ToList();
        // Second place is included on purpose: the Assert.Single below then also proves that a
        // two-seat match pays no second prize.
        var prizes = rows.Where(r => r.Reason is LedgerReasons.FirstPlace or LedgerReasons.SecondPlace).ToList();
        Assert.Equal(2, stakes.Count);
        Assert.All(stakes, r => Assert.Equal(-Stake, r.Amount));
        Assert.Equal(ids.Order(), stakes.Select(r => r.PlayerId).Order());
        var prize = Assert.Single(prizes);
        Assert.Equal(table.Devices[0].Match!.playersFinished[0].id, prize.PlayerId);
        await using var db = await server.DbAsync();
        var commission = (await db.OperatorConfig.SingleAsync()).CommissionPercent;
        // Each stake loses its commission first and the rest is doubled. With a stake of 100 and a
        // commission of 10, each leaves 90 and the prize is 180; 200 went in, so 20 stays, which
        // is 2 * 100 * 10 / 100 in the next assert.
        Assert.Equal(2 * (Stake * (100 - commission) / 100), prize.Amount);
        Assert.Equal(2 * Stake * commission / 100, -stakes.Sum(r => r.Amount) - prize.Amount);
    }

    [Fact]
    public async Task Two_humans_and_two_bots_at_a_four_seat_table_see_the_same_bot_moves()
    {
        await using var table = await TableAsync(2);
        await MeetAsync(table, MyGameType.FourPlayer);
        await table.UntilAsync(() => table.Devices.All(d => d.MatchOver), "the finish window on both");

        var (first, second) = (Record(table.Devices[0]), Record(table.Devices[1]));
        AssertAgree(table);
        // Bot seats come from the first device's header only; that is enough because AssertAgree
        // has already matched the two records.
        var bots = first.Header.Seats.Where(s => s.Bot).Select(s => s.Seat).ToList();
        Assert.Equal(2, bots.Count);
        // The type is tested first, so Seat is unwrapped only on move lines. Without this check
        // the test could pass on a match in which no bot ever moved.
        Assert.Contains(first.Lines, l => l.Type == "move" && bots.Contains(l.Seat!.Value));
    }

    [Fact]
    public async Task A_private_room_is_joined_by_its_code_at_the_rooms_stake()
    {
        await using var table = await TableAsync(2);
        var (host, guest) = (table.Devices[0], table.Devices[1]);
        // Must differ from Stake, which the guest sets for itself below; otherwise the check that
        // the guest took over the room's stake would prove nothing.
        var roomStake = StaticStrings.bidValues[1];
        host.StartTable(MyGameMode.Classic, MyGameType.Private, roomStake);
        await table.UntilAsync(() => host.InRoom, "the private room");
        var code = host.Session.privateRoomID ?? "";
        // A missing code became an empty string above, so it fails this pattern with a readable
        // message. The same eight digits are the room's name, as the guest's check below shows.
        Assert.Matches("^[0-9]{8}$", code);

        guest.Do(_ => guest.Session.payoutCoins = Stake);
        guest.JoinByCode(code);
        // Both sides are awaited: the guest may know it is in the room before the host has counted
        // it, and the host starts the match next.
        await table.UntilAsync(() => guest.InRoom && host.Session.currentPlayersCount == 2, "the guest in the room");
        Assert.Equal(code, guest.Hub!.realtime.CurrentRoom!.Name);
        Assert.Equal(roomStake, guest.Session.payoutCoins);

        // A private match waits for its host to start it, and its seats are filled by the two
        // people only, hence the check for no bots.
        host.StartPrivateMatch();
        await table.UntilAsync(() => table.Devices.All(d => d.Match is { AllPlayersReady: true }), "the match on both");
        Assert.All(table.Devices, d => Assert.Equal(roomStake, d.Session.payoutCoins));
        Assert.All(table.Devices, d => Assert.DoesNotContain(d.Match!.playerObjects, p => p.isBot));

        // The referee follows a private match by the room's rules and stake, and no honest event is refused.
        await table.UntilAsync(() => table.Devices.All(d => d.MatchOver), "the finish window on both");
        AssertAgree(table);
        var kept = await AssertServerAgreesAsync(table);
        Assert.Equal(0, kept.RefusedEvents);
    }

    [Fact]
    public async Task A_player_who_leaves_mid_match_is_seen_as_departed_and_the_turn_moves_on()
    {
        await using var table = await TableAsync(2);
        var (stays, leaves) = (table.Devices[0], table.Devices[1]);
        await MeetAsync(table, MyGameType.FourPlayer);
        await table.UntilAsync(() => stays.Turns >= 6, "a few turns");

        // The seat is looked up before the player leaves, and the handler is attached before
        // LeaveRoom is raised, so the departure cannot slip past. The value -1 matches no seat
        // until SeatLeft fires.
        var seat = stays.Match!.GetPlayerPosition(leaves.PlayerId);
        var left = -1;
        stays.Match.SeatLeft += s => left = s;
        leaves.Do(_ => leaves.Hub!.realtime.LeaveRoom());
        await table.UntilAsync(() => left == seat, "the departure at the other device");

        var turnsAfter = stays.Turns;
        // Eight further turns would bring a four-seat table round to the empty seat if it were
        // still being served. The match may end sooner, so that ends the wait too.
        await table.UntilAsync(() => stays.Turns >= turnsAfter + 8 || stays.MatchOver, "turns after the departure");
        Assert.NotEqual(seat, stays.Match.currentPlayerIndex);
        await table.UntilAsync(() => stays.MatchOver, "the end of the match");
        // This check has to come first: with no leave line, SkipWhile below would skip the whole
        // record and the last assert would pass on nothing.
        Assert.Contains(Record(stays).Lines, l => l.Type == "leave" && l.Seat == seat);
        // Drops the lines before the seat's first leave line, then allows no turn of that seat in
        // what remains.
        Assert.DoesNotContain(Record(stays).Lines.SkipWhile(l => !(l.Type == "leave" && l.Seat == seat)), l => l.Type == "turn" && l.Seat == seat);
    }

    [Fact]
    public async Task A_repeated_or_stale_turn_end_an_event_of_the_wrong_sender_and_a_forged_finish_change_nothing()
    {
        await using var table = await TableAsync(2);
        var (victim, forger) = (table.Devices[0], table.Devices[1]);
        // Switched off before the match starts, so that the victim neither rolls nor moves. The
        // turn then stays with it, and a change on its board can only come from the forged events.
        // The forger keeps its autopilot and plays its own turn if it comes first.
        victim.Autopilot = false;
        await MeetAsync(table, MyGameType.TwoPlayer);
        await table.UntilAsync(() => victim.Match is { AllPlayersReady: true } match && match.currentPlayerIndex == match.myIndex, "the victim's turn");

        var match = victim.Match!;
        var (victimSeat, forgerSeat) = (match.myIndex, match.GetPlayerPosition(forger.PlayerId));
        var marker = new MarkerListener(forger);
        // Attached before the forger sends anything, or the marker could arrive unheard and the
        // wait would run out.
        victim.Do(_ => victim.Hub!.realtime.AddEventListener(marker));
        forger.Do(_ =>
        {
            var room = forger.Hub!.realtime;
            // It is the victim's turn, so ending the forger's turn is stale, and the second call
            // repeats it. The third names the victim's seat, the next says the victim has
            // finished, and the pawn move is for the victim's seat; all of them come from the
            // wrong sender.
            room.RaiseEvent(EnumPhoton.NextPlayerTurn, EventContent.FromInt(forgerSeat));
            room.RaiseEvent(EnumPhoton.NextPlayerTurn, EventContent.FromInt(forgerSeat));
            room.RaiseEvent(EnumPhoton.NextPlayerTurn, EventContent.FromInt(victimSeat));
            room.RaiseEvent(EnumPhoton.FinishedGame, EventContent.FromText(victim.PlayerId));
            room.RaiseEvent(EnumGame.PawnMove, EventContent.FromText($"0;{victimSeat};6"));
            room.RaiseEvent(EnumPhoton.SendChatMessage, EventContent.FromText("marker;" + forger.PlayerId));
        });

        // Events of one sender arrive in order: once the chat line is in, everything before it was handled.
        await table.UntilAsync(() => marker.Seen, "the marker at the victim");
        Assert.Equal(victimSeat, match.currentPlayerIndex);
        Assert.Empty(match.playersFinished);
        Assert.False(match.FinishWindowActive);
        // The victim has not moved, so its pawns must still stand at -1; an accepted PawnMove
        // would have changed one of them.
        Assert.All(match.playerObjects[victimSeat].PawnControllers(), p => Assert.Equal(-1, p.currentPosition));
    }

    // One of four devices is altered: on its first turn, before it rolls, it moves a pawn and says it has finished,
    // then claims the first prize. The referee refuses both events, nobody sees them, the match goes on to its end
    // for all four, and the claim is refused; every record, the server's too, tells the same match.
    [Fact]
    public async Task An_altered_device_s_illegal_move_false_finish_and_prize_claim_are_refused_and_the_match_goes_on()
    {
        await using var table = await TableAsync(4);
        // The last device, so its counter is refusals[3] and the expected counts below end in 2.
        var cheater = table.Devices[3];
        table.Devices[0].StartTable(MyGameMode.Classic, MyGameType.FourPlayer, Stake);
        await table.UntilAsync(() => table.Devices[0].InRoom, "the first device's room");
        foreach (var device in table.Devices.Skip(1))
        {
            device.StartTable(MyGameMode.Classic, MyGameType.FourPlayer, Stake);
        }

        // Registered before the match scene is awaited, so that each counter covers the whole
        // match, honest events included.
        var refusals = table.Devices.Select(d => new RefusalCounter(d)).ToList();
        await table.UntilAsync(() => cheater.Match is not null, "the cheater's match scene");
        // TurnGiven fires for every turn; this flag keeps the forgery to the first one, which the
        // exact count of two refusals depends on.
        var forged = false;
        cheater.Match!.TurnGiven += seat =>
        {
            var match = cheater.Match!;
            if (seat != match.myIndex || forged)
            {
                return;
            }

            // Sent as its turn begins, before its die is rolled: no move is due, and it has not finished.
            forged = true;
            var room = cheater.Hub!.realtime;
            room.RaiseEvent(EnumGame.PawnMove, EventContent.FromText($"0;{seat};6"));
            room.RaiseEvent(EnumPhoton.FinishedGame, EventContent.FromText(cheater.PlayerId));
        };
        await table.UntilAsync(() => refusals[3].Count == 2, "both forged events refused");

        // His stake report went out as the match opened; the claim follows once it was charged.
        await LedgerWhenAsync(table, [cheater.PlayerId], r => r.Any(e => e.Reason == LedgerReasons.Stake));
        // Claims first place through the game's own accounting call while the match is still
        // running, when the referee has placed nobody in that seat.
        cheater.Do(_ => MatchAccounting.CreditPlace(cheater.Match!, 1));
        var refusedClaim = await RefusedClaimWhenAsync(table, cheater.PlayerId);
        Assert.Equal("The referee gave this player no place.", refusedClaim.Reason);

        await table.UntilAsync(() => table.Devices.All(d => d.MatchOver), "the finish window on all four");
        Assert.All(table.Devices, d => Assert.Equal(4, d.Match!.playersFinished.Count));
        // The zeros matter as much as the 2: the three honest devices played a whole match without
        // one event being refused.
        Assert.Equal([0, 0, 0, 2], refusals.Select(r => r.Count));
        var records = table.Devices.Select(Record).ToList();
        // Comparing each record with the first is enough: if all equal the first, they equal one
        // another.
        foreach (var record in records.Skip(1))
        {
            Assert.Null(MatchRecordComparison.FirstDifference(records[0], record));
        }

        var kept = await AssertServerAgreesAsync(table);
        Assert.Equal(2, kept.RefusedEvents);
        Assert.Contains(": IllegalMove", kept.Refusals, StringComparison.Ordinal);
        Assert.Contains(": FalseFinish", kept.Refusals, StringComparison.Ordinal);
        // The referee's places, in order, must name the same players as the finishing order the
        // first device saw.
        Assert.Equal(
            table.Devices[0].Match!.playersFinished.Select(p => p.id),
            kept.Seats.OrderBy(s => s.Place).Select(s => s.PlayerId));
    }

    /// <summary>
    /// The stake of the public tables; the private room test uses the next value in the list.
    /// </summary>
    private static int Stake => StaticStrings.bidValues[0];

    /// <summary>
    /// Login comes before the coins, because balances are set by PlayerId. The caller owns the
    /// table and must dispose it.
    /// </summary>
    private async Task<OnlineTable> TableAsync(int devices)
    {
        var table = new OnlineTable(server, devices);
        await table.LoginAsync();
        await table.GiveCoinsAsync(server, Coins);
        return table;
    }

    // The first device opens the table; the second looks once that room exists, so they meet in it.
    private static async Task MeetAsync(OnlineTable table, MyGameType type)
    {
        var (first, second) = (table.Devices[0], table.Devices[1]);
        first.StartTable(MyGameMode.Classic, type, Stake);
        await table.UntilAsync(() => first.InRoom, "the first device's room");
        second.StartTable(MyGameMode.Classic, type, Stake);
        await table.UntilAsync(() => table.Devices.All(d => d.Match is { AllPlayersReady: true }), "the match on both devices");
        // Two ready matches could still be two separate rooms filled up with bots; the shared name
        // rules that out.
        Assert.Equal(first.Hub!.realtime.CurrentRoom!.Name, second.Hub!.realtime.CurrentRoom!.Name);
    }

    /// <summary>
    /// Compares the first two devices only; FirstDifference gives null when they agree and
    /// otherwise a text that becomes the failure message.
    /// </summary>
    private static void AssertAgree(OnlineTable table)
    {
        var difference = MatchRecordComparison.FirstDifference(Record(table.Devices[0]), Record(table.Devices[1]));
        // If the variable names a folder, both records are copied there before the assert throws,
        // since disposing the table deletes the originals. Files of an earlier failure are
        // overwritten.
        if (difference is not null && Environment.GetEnvironmentVariable("KAVARIX_KEEP_RECORDS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(table.Devices[0].LatestRecord()!, Path.Combine(keep, "device1.jsonl"), true);
            File.Copy(table.Devices[1].LatestRecord()!, Path.Combine(keep, "device2.jsonl"), true);
        }

        Assert.True(difference is null, difference);
    }

    // The server keeps a match as it ends; its record must tell every device's match.
    private async Task<RefereedMatch> AssertServerAgreesAsync(OnlineTable table)
    {
        var room = table.Devices[0].Hub!.realtime.CurrentRoom!.Name;
        var archive = server.Services.GetRequiredService<MatchArchive>();
        RefereedMatch? kept = null;
        for (var i = 0; i < 600 && kept is null; i++)
        {
            kept = await archive.LatestOfRoomAsync(room);
            if (kept is null)
            {
                // The condition never holds, so this is a 50 ms pause in which the devices' frames
                // keep running. With 600 passes the waits come to about 30 s.
                await table.Pump.UntilAsync(() => false, TimeSpan.FromMilliseconds(50));
            }
        }

        Assert.NotNull(kept);
        Assert.True(kept.Ended);
        // The reader takes a path, so the archived text goes through a temporary file, which is
        // deleted even when a comparison fails.
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, kept.Record);
            var serverRecord = MatchRecordReader.Read(file);
            foreach (var device in table.Devices)
            {
                var difference = MatchRecordComparison.FirstDifference(serverRecord, Record(device));
                Assert.True(difference is null, device.Name + " and the server: " + difference);
            }
        }
        finally
        {
            File.Delete(file);
        }

        return kept;
    }

    private async Task<RefusedClaim> RefusedClaimWhenAsync(OnlineTable table, string player)
    {
        for (var i = 0; i < 600; i++)
        {
            // Opened anew on each pass, so that entities tracked by an earlier read cannot hide a
            // new row. The oldest claim of the player is returned.
            await using var db = await server.DbAsync();
            if (await db.RefusedClaims.Where(r => r.PlayerId == player).OrderBy(r => r.Id).FirstOrDefaultAsync() is { } claim)
            {
                return claim;
            }

            // A few seconds into the match: it cannot have reached the cheater's place meanwhile.
            await table.Pump.UntilAsync(() => false, TimeSpan.FromMilliseconds(50));
        }

        Assert.Fail("no refused claim of " + player);
        // Not reached, since Assert.Fail throws; the compiler needs a return value.
        return null!;
    }

    /// <summary>
    /// Reads the device's newest record from disk on each call, so a call during a match sees only
    /// what has been written so far.
    /// </summary>
    private static MatchRecordFile Record(OnlineDevice device) =>
        MatchRecordReader.Read(device.LatestRecord() ?? throw new InvalidOperationException(device.Name + " wrote no record"));

    private async Task<List<LedgerEntry>> LedgerAsync(IReadOnlyList<string> players)
    {
        await using var db = await server.DbAsync();
        return await db.Ledger.Where(r => players.Contains(r.PlayerId)).OrderBy(r => r.Id).ToListAsync();
    }

    // The reports are sent as the devices play on; their frames keep running while the ledger is read again.
    private async Task<List<LedgerEntry>> LedgerWhenAsync(OnlineTable table, IReadOnlyList<string> players, Func<List<LedgerEntry>, bool> done)
    {
        for (var i = 0; i < 600; i++)
        {
            var rows = await LedgerAsync(players);
            if (done(rows))
            {
                return rows;
            }

            await table.Pump.UntilAsync(() => false, TimeSpan.FromMilliseconds(100));
        }

        // After 600 passes the rows are returned as they are, without failing; the caller's own
        // asserts must judge them.
        return await LedgerAsync(players);
    }

    // Counts the events the server refused a device.
    private sealed class RefusalCounter : IRealtimeCallbacks
    {
        public RefusalCounter(OnlineDevice device) => device.Do(_ => device.Hub!.realtime.AddCallbackTarget(this));

        public int Count { get; private set; }

        /// <summary>
        /// Only EventRefused counts; other failed operations add nothing, so the counts stay exact.
        /// </summary>
        public void OnOperationFailed(string operation, RealtimeErrorCode code, string message) =>
            Count += code == RealtimeErrorCode.EventRefused ? 1 : 0;
    }

    private sealed class MarkerListener(OnlineDevice sender) : IRealtimeEventListener
    {
        public bool Seen { get; private set; }

        /// <summary>
        /// Once set, Seen stays set, so chat lines that follow cannot clear it before the pump
        /// looks. The sender's id in the text ties the marker to one device.
        /// </summary>
        public void OnEvent(RealtimeEvent realtimeEvent) =>
            Seen |= realtimeEvent.Code == EnumPhoton.SendChatMessage && realtimeEvent.Content.TextValue == "marker;" + sender.PlayerId;
    }
}
