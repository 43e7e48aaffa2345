using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Kavarix.Game.Online;
using Kavarix.Tests.Shared;

namespace Kavarix.Game.Tests.Online;

public sealed class OnlineMatchTests(FastClockServer server) : IClassFixture<FastClockServer>
{
    private static string NewId(string name) => name + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public async Task A_lone_player_at_a_two_seat_table_gets_one_bot_and_the_match_starts_on_the_bot_timeline()
    {
        await using var alone = new OnlineDevice(server, NewId("alone"));
        alone.Table(MyGameMode.Quick, MyGameType.TwoPlayer, 500);
        await alone.ConnectAsync();

        alone.Do(h => h.startRandomGame());
        await OnlineTable.RunAsync([alone], () => alone.Realtime.InRoom, "the new room");
        var joinedAt = alone.GameTime;
        await OnlineTable.RunAsync([alone], () => alone.InGame, "the match");

        // Bot timer 5 s, then 3 s to the bots, the bot of slot 0 within 0.9 s, then the start delay of 3 s.
        Assert.InRange(alone.GameTime - joinedAt, 11.0, 12.0);
        Assert.Equal([PlayerObject.BotMarker + "0", "", ""], alone.Session.opponentsIDs);
        Assert.False(alone.Realtime.CurrentRoom!.IsOpen);
        Assert.Contains("Add Bots with delay", alone.Log);

        await OnlineTable.RunAsync([alone], () => alone.Match!.FinishWindowActive, "the finish window");
        Assert.Equal(2, alone.Match!.playerObjects.Count);
        Assert.Single(alone.Match.playerObjects, p => p.isBot);
        Assert.Equal(0, alone.Errors);
    }

    // Two people meet at a table (the rest of a four-seat table filled with bots) and play to the finish window;
    // their devices' match records agree on every roll, move, bot decision and the finish order.
    [Theory]
    [InlineData(2, MyGameMode.Quick)]
    [InlineData(4, MyGameMode.Quick)]
    [InlineData(2, MyGameMode.Classic)]
    public async Task Two_players_at_one_table_play_the_same_match_to_the_finish(int seats, MyGameMode mode)
    {
        var stake = 700 + seats;
        await using var first = new OnlineDevice(server, NewId("first"));
        await using var second = new OnlineDevice(server, NewId("second"));
        OnlineDevice[] both = [first, second];
        await OnlineTable.MeetAsync(first, second, mode, seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer, stake, () => first.InGame && second.InGame, "both in the match");
        Assert.Contains(second.PlayerId, first.Session.opponentsIDs);
        Assert.Contains(first.PlayerId, second.Session.opponentsIDs);
        Assert.Equal(first.Realtime.CurrentRoom!.Name, second.Realtime.CurrentRoom!.Name);

        // Nobody waits for the network at the ready count.
        await OnlineTable.RunAsync(
            both,
            () => both.All(d => d.Match!.FinishWindowActive),
            "the finish window on both",
            step: 0.1,
            hold: d => !d.Match!.AllPlayersReady && d.Session.readyPlayersCount < d.Match.requiredToStart);

        Assert.Equal(seats, first.Match!.playerObjects.Count);
        Assert.Equal(first.Match.playerObjects.Select(p => p.id), second.Match!.playerObjects.Select(p => p.id));
        Assert.Equal(seats - 2, first.Match.playerObjects.Count(p => p.isBot));
        Assert.Equal(first.RecordTurns(), second.RecordTurns());
        Assert.Equal(first.Match.playersFinished.Select(p => p.id), second.Match.playersFinished.Select(p => p.id));
        Assert.All(both, d => Assert.Equal(0, d.Errors));

        // The server's referee followed the same match, refused nothing and placed everybody as the devices did.
        var kept = await KeptMatches.OfRoomAsync(server, first.Realtime.CurrentRoom!.Name);
        Assert.Equal("", kept.Refusals);
        Assert.True(kept.Ended);
        if (Environment.GetEnvironmentVariable("KAVARIX_KEEP_RECORDS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.WriteAllText(Path.Combine(keep, "server.jsonl"), kept.Record);
            File.Copy(Directory.GetFiles(first.RecordFolder, "*.jsonl")[0], Path.Combine(keep, "first.jsonl"), true);
            File.Copy(Directory.GetFiles(second.RecordFolder, "*.jsonl")[0], Path.Combine(keep, "second.jsonl"), true);
        }

        Assert.Equal(first.RecordTurns(), OnlineDevice.RecordTurns(KeptMatches.Record(kept)));
        Assert.Equal(
            first.Match.playersFinished.Select(p => p.id),
            kept.Seats.Where(s => s.Place is not null).OrderBy(s => s.Place).Select(s => s.PlayerId));
    }

    // The second device stops once it is seated: it never opens the match, so it never says it is ready. The first
    // waits out its ready wait, departs it ("Not ready in time") and plays on with the bots to the end. The referee
    // follows it: nothing refused, the same record, the same places.
    [Fact]
    public async Task A_device_that_never_opens_the_match_is_departed_after_the_ready_wait_and_the_referee_follows()
    {
        await using var first = new OnlineDevice(server, NewId("first"));
        await using var second = new OnlineDevice(server, NewId("second"));
        OnlineDevice[] both = [first, second];
        await OnlineTable.MeetAsync(first, second, MyGameMode.Quick, MyGameType.FourPlayer, 444, () => second.Realtime.InRoom && first.Session.opponentsIDs.Contains(second.PlayerId), "the second seated");

        // The referee's ready wait is the devices' own.
        Assert.Equal(Kavarix.Rules.MatchReferee.ReadySeconds, GameGUIController.ReadyTimeLimit);

        // From here on the second device stands still.
        await OnlineTable.RunAsync([first], () => first.Match?.AllPlayersReady == true, "the first device's ready wait");
        var theirs = first.Match!.GetPlayerPosition(second.PlayerId);
        Assert.Contains("Not ready in time: " + theirs, first.Log);
        Assert.DoesNotContain("Received event: 179", first.Log);
        await OnlineTable.RunAsync([first], () => first.Match!.FinishWindowActive, "the finish window", step: 0.1);
        Assert.Equal(0, first.Errors);

        var kept = await KeptMatches.OfRoomAsync(server, first.Realtime.CurrentRoom!.Name);
        Assert.Equal("", kept.Refusals);
        Assert.True(kept.Ended);
        Assert.Equal(first.RecordTurns(), OnlineDevice.RecordTurns(KeptMatches.Record(kept)));
        Assert.Equal(
            first.Match.playersFinished.Select(p => p.id),
            kept.Seats.Where(s => s.Place is not null).OrderBy(s => s.Place).Select(s => s.PlayerId));
        Assert.DoesNotContain(kept.Seats, s => s.PlayerId == second.PlayerId && s.Place is not null);
    }

    // Events another device has no right to send are refused and change nothing; a player who leaves is seen as departed and
    // the match goes on to its end without him.
    [Fact]
    public async Task Forged_and_stale_events_change_nothing_and_a_player_who_leaves_is_seen_as_departed()
    {
        await using var first = new OnlineDevice(server, NewId("first"));
        await using var second = new OnlineDevice(server, NewId("second"));
        OnlineDevice[] both = [first, second];
        await OnlineTable.MeetAsync(first, second, MyGameMode.Classic, MyGameType.FourPlayer, 333, () => both.All(d => d.InGame && d.Match!.playerObjects.Count == 4), "both seated in the match");

        // Stop the first device's clock on its own turn (the second waits for it), then let the second send what it may not.
        var mine = first.Match!.GetPlayerPosition(first.PlayerId);
        var theirs = first.Match.GetPlayerPosition(second.PlayerId);
        await OnlineTable.RunAsync(both, () => first.Match!.AllPlayersReady && first.Match.currentPlayerIndex == mine, "the first player's turn");
        var received = first.Log.Split("Received event: 17").Length;
        second.Do(_ =>
        {
            second.Realtime.RaiseEvent(EnumPhoton.NextPlayerTurn, Services.Realtime.EventContent.FromInt(mine));
            second.Realtime.RaiseEvent(EnumPhoton.NextPlayerTurn, Services.Realtime.EventContent.FromInt(theirs));
            second.Realtime.RaiseEvent(EnumPhoton.FinishedGame, Services.Realtime.EventContent.FromText(first.PlayerId));
            second.Realtime.RaiseEvent(EnumPhoton.FinishedGame, Services.Realtime.EventContent.FromText(PlayerObject.BotMarker + "1"));
            second.Realtime.RaiseEvent(Kavarix.Game.Board.EnumGame.DiceRoll, Services.Realtime.EventContent.FromText("6;" + mine));
        });
        // The server's referee refuses every one of them: none reaches the first device.
        await OnlineTable.RunAsync(both, () => second.Log.Split("Operation refused: RaiseEvent EventRefused").Length == 6, "the forged events refused", hold: d => d == first);
        Assert.Equal(received, first.Log.Split("Received event: 17").Length);
        first.Frame(0);
        Assert.Equal(mine, first.Match.currentPlayerIndex);
        Assert.Empty(first.Match.playersFinished);
        Assert.True(first.Match.IsActive(theirs));

        // The second player leaves mid-match: a clean leave departs at once (a lost connection would keep his seat a while).
        second.Do(_ => second.Realtime.LeaveRoom());
        await OnlineTable.RunAsync([second], () => !second.Realtime.InRoom, "the leave");
        await second.Realtime.DisposeAsync();
        await OnlineTable.RunAsync([first], () => !first.Match!.IsActive(theirs), "the departure");
        await OnlineTable.RunAsync([first], () => first.Match!.FinishWindowActive, "the finish without him");
        Assert.Contains(first.Match.playersFinished, p => p.id == first.PlayerId);
        Assert.Equal(0, first.Errors);
    }

    // The room is unlisted: its code is joined by name, at the stake the room holds; a player who cannot pay it leaves.
    [Fact]
    public async Task A_private_room_joined_by_its_code_plays_at_the_rooms_stake()
    {
        await using var host = new OnlineDevice(server, NewId("host"));
        await using var guest = new OnlineDevice(server, NewId("guest"));
        await using var poor = new OnlineDevice(server, NewId("poor"), coins: 1999);
        OnlineDevice[] all = [host, guest, poor];
        foreach (var device in all)
        {
            device.Knows(host.PlayerId, guest.PlayerId, poor.PlayerId);
            device.Table(MyGameMode.Classic, MyGameType.Private, 500);
            await device.ConnectAsync();
        }

        host.Table(MyGameMode.Master, MyGameType.Private, 2000);
        host.Do(h =>
        {
            h.CreatePrivateRoom();
            h.OpenMatchingScreen();
        });
        await OnlineTable.RunAsync(all, () => host.Realtime.InRoom, "the private room");
        var code = host.Realtime.CurrentRoom!.Name;
        Assert.Matches("^[0-9]{8}$", code);
        Assert.DoesNotContain(host.Realtime.RoomList, r => r.Name == code);

        var refused = false;
        poor.Hub.NotEnoughCoins += () => refused = true;
        poor.Do(h => h.JoinByRoomID(code));
        await OnlineTable.RunAsync(all, () => refused && !poor.Realtime.InRoom, "the poor player refused");

        guest.Do(h => h.JoinByRoomID(code));
        await OnlineTable.RunAsync(all, () => host.Session.currentPlayersCount == 2 && guest.Session.currentPlayersCount == 2, "the guest seated", hold: d => d == host);
        // The guest's own last choice was Classic: he plays the room's rules.
        Assert.Equal((2000, MyGameMode.Master), (guest.Session.payoutCoins, guest.Session.mode));

        var screen = Assert.IsType<ControlAvatars>(host.Session.controlAvatars);
        Assert.True(screen.startButtonPrivate.Interactable);
        host.Do(_ => screen.StartGamePrivate());
        await OnlineTable.RunAsync([host, guest], () => host.InGame && guest.InGame, "the private match");
        Assert.Equal(2000, guest.Session.payoutCoins);
        Assert.Contains("Received event: 171", guest.Log);
    }
}
