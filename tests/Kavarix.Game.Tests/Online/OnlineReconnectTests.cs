using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Tests.Shared;

namespace Kavarix.Game.Tests.Online;

// The first device reaches the room through a proxy that kills its socket mid-match (no close handshake, as a lost
// network does). While it is away its frames wait; the rooms' match clock is moved by the test.
public sealed class OnlineReconnectTests(ReconnectClockServer server) : IClassFixture<ReconnectClockServer>
{
    private static string NewId(string name) => name + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public async Task A_device_whose_socket_dies_comes_back_after_ten_seconds_and_plays_the_match_to_the_end()
    {
        await using var proxy = new SocketCutter(server.BaseAddress);
        await using var first = new OnlineDevice(server, NewId("first"), realtimeAddress: proxy.Address);
        await using var second = new OnlineDevice(server, NewId("second"));
        OnlineDevice[] both = [first, second];
        var seat = await MeetAndPlayAsync(first, second);

        proxy.CutAll();
        var kept = second.Match!.playerObjects[seat].AvatarController()!;
        await OnlineTable.RunAsync([second], () => kept.IsReconnecting, "the seat seen reconnecting");

        // His turn comes and its time runs out on the room's clock: the room hands it on.
        await OnlineTable.RunAsync([second], () => second.Match.currentPlayerIndex == seat, "the kept seat's turn");
        server.Advance(ReconnectClockServer.TurnSeconds);
        await OnlineTable.RunAsync([second], () => second.Match.currentPlayerIndex != seat, "the room handing his turn on");
        server.Advance(10 - ReconnectClockServer.TurnSeconds);

        // Back: the banner while it reconnects by itself, then the room's match.
        first.Frame(0);
        Assert.True(first.Match!.Reconnecting);
        Assert.True(first.Loop.FindIncludingInactive(GameSceneLayout.ReconnectingBannerName)!.ActiveInHierarchy);
        await OnlineTable.RunAsync(both, () => !first.Match!.Reconnecting, "the return");
        Assert.False(kept.IsReconnecting);
        Assert.Contains("Back in the match", first.Log);
        Assert.Equal(2, proxy.Accepted);


        await OnlineTable.RunAsync(both, () => both.All(d => d.Match!.FinishWindowActive), "the finish window on both", step: 0.1);
        Assert.All(both, d => Assert.Equal(0, d.Errors));

        // The second device became the master when the first was lost: a running match seats no more bots.
        Assert.Contains("Im new master client", second.Log);
        Assert.DoesNotContain("Add Bots", second.Log[second.Log.IndexOf("Im new master client", StringComparison.Ordinal)..]);
        Assert.Equal(first.Match!.playersFinished.Select(p => p.id), second.Match.playersFinished.Select(p => p.id));

        // No event lost or doubled: the returning device's record is the other's and the referee's.
        var refereed = await KeptMatches.OfRoomAsync(server, second.Realtime.CurrentRoom!.Name);
        Assert.Equal("", refereed.Refusals);
        Assert.True(refereed.Ended);
        Assert.Equal(second.SharedTurns(), first.SharedTurns());
        Assert.Equal(OnlineDevice.SharedTurns(KeptMatches.Record(refereed)), first.SharedTurns());
    }

    [Fact]
    public async Task A_device_that_comes_back_after_seventy_seconds_finds_its_seat_given_up()
    {
        await using var proxy = new SocketCutter(server.BaseAddress);
        await using var first = new OnlineDevice(server, NewId("first"), realtimeAddress: proxy.Address);
        await using var second = new OnlineDevice(server, NewId("second"));
        OnlineDevice[] both = [first, second];
        var seat = await MeetAndPlayAsync(first, second);

        proxy.CutAll();
        await OnlineTable.RunAsync([second], () => second.Match!.playerObjects[seat].AvatarController()!.IsReconnecting, "the seat seen reconnecting");
        server.Advance(ReconnectClockServer.ReconnectSeconds + 10);
        await OnlineTable.RunAsync([second], () => !second.Match!.IsActive(seat), "the seat given up");

        // Back after it: told so, and the match ends for him as his leaving would.
        await OnlineTable.RunAsync(both, () => first.Loop.Scenes.ActiveSceneName == SceneNames.MenuScene && first.Hub.isInLobby, "the first device in the menu");
        Assert.Contains(GameGUIController.SeatGivenUpText, first.Toasts);
        Assert.False(first.Hub.IsReconnecting);
        Assert.False(first.Realtime.InRoom);

        await OnlineTable.RunAsync([second], () => second.Match!.FinishWindowActive, "the finish without him", step: 0.1);
        Assert.DoesNotContain(second.Match!.playersFinished, p => p.id == first.PlayerId);
        Assert.All(both, d => Assert.Equal(0, d.Errors));
    }

    // Both meet at a four-seat table (two bots) and play a few moves; the first device's seat as the second sees it.
    private static async Task<int> MeetAndPlayAsync(OnlineDevice first, OnlineDevice second)
    {
        OnlineDevice[] both = [first, second];
        await OnlineTable.MeetAsync(first, second, MyGameMode.Classic, MyGameType.FourPlayer, 404, () => first.InGame && second.InGame, "both in the match");

        var moves = 0;
        ((LudoGameController)first.Session.miniGame!).MoveStarted += (_, _, _) => moves++;
        await OnlineTable.RunAsync(
            both,
            () => moves >= 10,
            "a few moves",
            step: 0.1,
            hold: d => !d.Match!.AllPlayersReady && d.Session.readyPlayersCount < d.Match.requiredToStart);
        Assert.Equal(4, second.Match!.playerObjects.Count);
        return second.Match.GetPlayerPosition(first.PlayerId);
    }
}
