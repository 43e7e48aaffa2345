using Kavarix.Game.Core;
using Kavarix.Game.Match;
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
        foreach (var device in both)
        {
            device.Knows(first.PlayerId, second.PlayerId);
            device.Table(mode, seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer, stake);
            await device.ConnectAsync();
        }

        first.Do(h => h.startRandomGame());
        await OnlineTable.RunAsync(both, () => first.Realtime.InRoom, "the first room");

        // The first device's clock waits for the second to arrive, so its bot timer cannot beat the network.
        second.Do(h => h.startRandomGame());
        await OnlineTable.RunAsync(
            both,
            () => first.InGame && second.InGame,
            "both in the match",
            hold: d => d == first && !first.Session.opponentsIDs.Contains(second.PlayerId));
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
    }
}
