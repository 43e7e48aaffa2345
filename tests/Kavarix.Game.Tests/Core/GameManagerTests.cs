/*
 * Covers the session object: its defaults, how Instance is resolved inside and outside a scope,
 * and what the two reset methods clear. GameManager.Use makes a given session the current one
 * until its result is disposed; without a scope, Instance falls back to one session for the whole
 * process. The reset tests work on sessions of their own and do not touch Instance.
 */
using Kavarix.Engine.Media;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;

namespace Kavarix.Game.Tests.Core;

public class GameManagerTests
{
    [Fact]
    public void Instance_is_one_object_with_the_session_defaults()
    {
        // A fresh session is installed because the process-wide one may have been changed by other
        // tests.
        using var _ = GameManager.Use(new GameManager());
        var first = GameManager.Instance;
        Assert.Same(first, GameManager.Instance);

        Assert.Equal(15000000, first.payoutCoins);
        Assert.Equal(4, first.requiredPlayers);
        Assert.Equal(20.0f, first.playerTime);
        Assert.Equal(MyGameMode.Classic, first.mode);
        Assert.Equal(MyGameType.TwoPlayer, first.type);
        Assert.Equal(1, first.readyPlayersCount);
        Assert.Equal("", first.invitationID);
        Assert.Equal(["", "", ""], first.opponentsIDs);
        Assert.Equal(3, first.opponentsAvatars.Count);
        Assert.Equal(0, first.myPlayerData.GetCoins());
        // Eighteen different names must remain once empty entries and duplicates are dropped.
        Assert.Equal(18, first.botsName.Distinct().Count(n => n.Length > 0));
    }

    [Fact]
    public async Task Without_a_scope_Instance_is_the_process_wide_session()
    {
        var inside = new GameManager();
        GameManager outside;
        using (GameManager.Use(inside))
        {
            Assert.Same(inside, GameManager.Instance);
            // The task starts inside the outer scope and opens one of its own, which must apply
            // there and leave the caller's session as it was.
            outside = await Task.Run(() =>
            {
                using (GameManager.Use(new GameManager()))
                {
                    return GameManager.Instance;
                }
            });
            Assert.Same(inside, GameManager.Instance);
        }

        Assert.NotSame(inside, GameManager.Instance);
        // The session from the task's scope must not have become the process-wide one either.
        Assert.NotSame(outside, GameManager.Instance);
        Assert.Same(GameManager.Instance, GameManager.Instance);
    }

    [Fact]
    public void resetAllData_forgets_the_seats_and_match_flags_and_keeps_the_choices()
    {
        // The flags and counters that the reset should clear start away from their defaults, so
        // one it missed would show up below.
        var session = new GameManager
        {
            mode = MyGameMode.Quick,
            type = MyGameType.FourPlayer,
            payoutCoins = 2000,
            requiredPlayers = 2,
            readyPlayersCount = 2,
            gameSceneStarted = true,
            currentPlayersCount = 2,
            offlineMode = true,
            opponentDisconnected = true,
            stopTimer = true,
            isLocalMultiplayer = true,
            isPlayingWithComputer = true,
            botDiceValues = [6, 1],
            botDelays = [1.5f],
            nameMy = "me",
        };
        var record = new MyPlayerData();
        session.myPlayerData = record;

        // The last match had 2 players: one opponent slot in use, lists shorter than usual.
        session.opponentsIDs = ["_BOT0"];
        session.opponentsNames = ["Bot"];
        session.opponentsAvatars = [Picture.FromPixels(1, 1, new byte[4])];
        session.resetAllData();

        // The reset restores three slots whatever the lists held before, so a two-player match
        // does not leave the next one with too few seats.
        Assert.Equal(["", "", ""], session.opponentsIDs);
        Assert.Equal(["", "", ""], session.opponentsNames);
        Assert.Equal([null, null, null], session.opponentsAvatars);
        // The ready count returns to its default of 1, not to 0.
        Assert.Equal((1, false, 0), (session.readyPlayersCount, session.gameSceneStarted, session.currentPlayersCount));
        Assert.False(session.offlineMode || session.opponentDisconnected || session.stopTimer || session.isLocalMultiplayer || session.isPlayingWithComputer);
        // Mode, type, payout and required players are choices for the next match and must survive,
        // as must the player's record, name and dice script below.
        Assert.Equal((MyGameMode.Quick, MyGameType.FourPlayer, 2000, 2), (session.mode, session.type, session.payoutCoins, session.requiredPlayers));
        Assert.Same(record, session.myPlayerData);
        Assert.Equal([6, 1], session.botDiceValues);
        Assert.Equal("me", session.nameMy);
    }

    [Fact]
    public void resetTurnVariables_clears_the_timer_flag()
    {
        var session = new GameManager { stopTimer = true };
        session.resetTurnVariables();
        Assert.False(session.stopTimer);
    }
}
