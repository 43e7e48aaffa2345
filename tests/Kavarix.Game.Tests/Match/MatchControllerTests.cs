/*
 * Checks the match controller's money arithmetic, its seating and its reaction to events from
 * other devices. The static prize and coin helpers are called directly, while seating runs on an
 * offline scene. The remaining tests need a room: most use RemoteTable, which puts alice's scene
 * and bob's bare client in one LinkedRoom, feeds events into alice's inbox and pumps deliveries
 * and frames until the match has reacted.
 */
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Tests.Match;

public sealed class MatchControllerTests
{
    /// <summary>
    /// With three or four seats the second place gets its stake back and the first takes the other
    /// stakes less commission: 4 seats at 1000 and 10% give 3 x 900 = 2700 and 1000. The large rows
    /// pin the rounding, which is down per stake before multiplying: 715827882 less 10% is
    /// 644245093, times 3 is 1932735279. A single seat gets its 500 back without commission.
    /// </summary>
    [Theory]
    [InlineData(4, 1000, 10, 2700, 1000)]
    [InlineData(3, 1000, 10, 1800, 1000)]
    [InlineData(2, 1000, 10, 1800, 0)]
    [InlineData(2, 500, 20, 800, 0)]
    [InlineData(4, 1000, 100, 0, 1000)]
    [InlineData(2, 1000, 100, 0, 0)]
    [InlineData(1, 500, 10, 500, 0)]
    [InlineData(4, 21474836, 0, 64424508, 21474836)]
    [InlineData(4, 50000000, 10, 135000000, 50000000)]
    [InlineData(3, 50000000, 10, 90000000, 50000000)]
    [InlineData(4, 715827882, 0, 2147483646, 715827882)]
    [InlineData(4, 715827882, 10, 1932735279, 715827882)]
    [InlineData(3, 715827882, 0, 1431655764, 715827882)]
    [InlineData(2, 715827882, 1, 1417339206, 0)]
    [InlineData(4, 715827882, 100, 0, 715827882)]
    public void Prizes_follow_the_seat_count_and_the_commission(int seats, int stake, int commission, int first, int second)
    {
        Assert.Equal((first, second), GameGUIController.Prizes(seats, stake, commission));
    }

    /// <summary>
    /// Three stakes of 715827883 make 2147483649, just above int.MaxValue (2147483647), whereas
    /// 715827882 in the table above still fits with 2147483646.
    /// </summary>
    [Theory]
    [InlineData(4, 715827883, 0)]
    [InlineData(4, int.MaxValue, 10)]
    [InlineData(2, int.MaxValue, 0)]
    public void A_prize_beyond_a_32_bit_balance_throws_rather_than_wrapping(int seats, int stake, int commission)
    {
        Assert.Throws<OverflowException>(() => GameGUIController.Prizes(seats, stake, commission));
    }

    [Theory]
    [InlineData(1000, "1 000")]
    [InlineData(2700, "2 700")]
    [InlineData(15000000, "15 000 000")]
    [InlineData(0, "0")]
    public void Coin_amounts_are_grouped_in_thousands_with_blanks(int coins, string expected)
    {
        Assert.Equal(expected, GameGUIController.CoinText(coins));
    }

    // Ids sort by the shared comparison ("_" before lower-case letters, after upper-case ones); the local player always sits in slot 0.
    [Theory]
    [InlineData("LocalPlayer", 2, 0, new[] { 0, 2 })]
    [InlineData("alice", 2, 1, new[] { 2, 0 })]
    [InlineData("LocalPlayer", 4, 0, new[] { 0, 1, 2, 3 })]
    [InlineData("alice", 4, 3, new[] { 1, 2, 3, 0 })]
    public void Seats_are_sorted_by_id_and_placed_from_the_local_slot(string localId, int seats, int expectedMyIndex, int[] slotOfSeat)
    {
        var scene = MatchScene.Open(MyGameMode.Classic, seats, seed: 3, services: GameSceneServices.Offline(localId));
        using var scope = scene.Enter();
        var match = scene.Match;

        Assert.Equal(expectedMyIndex, match.myIndex);
        Assert.Equal(localId, match.playerObjects[match.myIndex].id);
        for (var seat = 0; seat < seats; seat++)
        {
            // Slots count on from the local seat: with alice at index 3 of four, seat 0 lands in
            // slot 1 and seat 3 in slot 0. Two players sit in slots 0 and 2, opposite each other.
            Assert.Same(match.PlayersDices[slotOfSeat[seat]], match.playerObjects[seat].dice);
            // Pawns carry the seat index, not the slot, so their numbering does not depend on
            // whose device shows them.
            Assert.All(match.playerObjects[seat].PawnControllers(), p => Assert.Equal(seat, p.playerIndex));
        }

        var hiddenSlots = seats == 2 ? new[] { 1, 3 } : [];
        for (var slot = 0; slot < 4; slot++)
        {
            Assert.Equal(!hiddenSlots.Contains(slot), match.Players[slot].ActiveSelf);
            Assert.Equal(!hiddenSlots.Contains(slot), match.PlayersPawns[slot][0].ActiveSelf);
        }
    }

    [Fact]
    public void A_turn_hand_over_that_is_stale_or_repeated_is_ignored()
    {
        using var table = new RemoteTable(firstSeat: 3);
        var match = table.Scene.Match;
        Assert.Equal(3, match.currentPlayerIndex);

        // The number sent is the seat giving up the turn. Seat 2 does not hold it, so nothing
        // moves.
        table.Receive(EnumPhoton.NextPlayerTurn, EventContent.FromInt(2));
        Assert.Equal(3, match.currentPlayerIndex);

        // Seat 3 does hold the turn, and the next seat wraps round to 0.
        table.Receive(EnumPhoton.NextPlayerTurn, EventContent.FromInt(3));
        Assert.Equal(0, match.currentPlayerIndex);

        // None of these may move the turn on from seat 0: a repeat of the hand-over just accepted,
        // a seat sent as text, and a seat number beyond the four at the table.
        table.Receive(EnumPhoton.NextPlayerTurn, EventContent.FromInt(3));
        table.Receive(EnumPhoton.NextPlayerTurn, EventContent.FromText("3"));
        table.Receive(EnumPhoton.NextPlayerTurn, EventContent.FromInt(9));
        Assert.Equal(0, match.currentPlayerIndex);
    }

    [Fact]
    public void A_player_who_leaves_during_his_own_turn_passes_it_on_and_his_pawns_go_home()
    {
        using var table = new RemoteTable(firstSeat: 3);
        var match = table.Scene.Match;
        var bob = match.playerObjects[3];
        var pawn = bob.PawnControllers()[0];
        // The pawn is put on the board by hand, so its flag, its position and the pawn list of the
        // path field must all be set to agree. Otherwise the checks below would have nothing to
        // see undone.
        pawn.isOnBoard = true;
        pawn.currentPosition = 5;
        pawn.path[5].AddPawn(pawn);

        table.Room.Leave(table.Bob);
        // This frame runs without a delivery, so bob's departure is still queued; the pump that
        // follows hands it to the match.
        table.Scene.Host.Frame();
        table.Pump(1.0);

        Assert.Equal(0, match.currentPlayerIndex);
        // Three of four seats remain, which is enough for the match to go on without a finish
        // window.
        Assert.Equal(3, match.ActivePlayersInRoom);
        Assert.False(match.IsActive(3));
        Assert.True(bob.AvatarController()!.leftRoomObject.ActiveSelf);
        Assert.Equal(-1, pawn.currentPosition);
        Assert.Empty(pawn.path[5].pawns);
        Assert.False(bob.dice!.ActiveSelf);
        Assert.False(match.FinishWindowActive);
    }

    [Fact]
    public void A_finish_announced_by_another_device_is_recorded_before_its_hand_over()
    {
        using var table = new RemoteTable(firstSeat: 3);
        var match = table.Scene.Match;

        // The finish names the player by id while the hand-over names the seat. They are sent in
        // this order because the finish must be on record when the turn moves on.
        table.Receive(EnumPhoton.FinishedGame, EventContent.FromText("bob"));
        table.Receive(EnumPhoton.NextPlayerTurn, EventContent.FromInt(3));

        Assert.Equal([match.playerObjects[3]], match.playersFinished);
        Assert.Equal(0, match.currentPlayerIndex);
        Assert.True(match.playerObjects[3].AvatarController()!.Crown.ActiveSelf);
    }

    /// <summary>
    /// The content is the sender's id, the sender's name and the target's id, split by semicolons.
    /// The preference stores "off", so 0 lets requests through and 1 blocks them. The last row has
    /// only two parts and must be ignored.
    /// </summary>
    [Theory]
    [InlineData(0, "bob;Bob;alice", true)]
    [InlineData(1, "bob;Bob;alice", false)]
    [InlineData(0, "bob;Bob;carol", false)]
    [InlineData(0, "bob;alice", false)]
    public void A_friend_request_reaches_only_its_target_with_requests_switched_on(int switchedOff, string content, bool shown)
    {
        using var table = new RemoteTable(firstSeat: 3);
        table.Scene.Host.Loop.Preferences.SetInt(StaticStrings.FriendsRequestesKey, switchedOff);
        var requests = new List<string>();
        table.Scene.Match.FriendRequestReceived += (id, name) => requests.Add(id + "/" + name);

        table.Receive(EnumPhoton.AddFriend, EventContent.FromText(content));

        Assert.Equal(shown ? ["bob/Bob"] : [], requests);
    }

    [Fact]
    public void A_two_player_match_whose_opponent_is_not_in_the_room_ends_at_once_with_the_local_player_first()
    {
        // Only alice joins the room, so bob is named as the opponent but is missing from the list
        // of others.
        var room = new LinkedRoom();
        var alice = room.Join("alice");
        var scene = MatchScene.Open(
            MyGameMode.Classic,
            2,
            seed: 5,
            prepare: s =>
            {
                s.opponentsIDs[0] = "bob";
                s.opponentsNames[0] = "Bob";
            },
            services: new GameSceneServices(alice, "alice", GameSceneSounds.None));
        using var scope = scene.Enter();
        scene.Host.Seconds(0.5);

        Assert.True(scene.Match.FinishWindowActive);
        Assert.Equal("alice", scene.FinishWindow.Rows[0].id);
        Assert.True(scene.Match.playerObjects[1].AvatarController()!.leftRoomObject.ActiveSelf);
        Assert.Matches("^[0-9 ]+ INR$", scene.FinishWindow.prizeText[0].Text);
    }

    /// <summary>Four seats on alice's device: two computer players, alice, and bob on another device.</summary>
    private sealed class RemoteTable : IDisposable
    {
        /// <summary>
        /// Keeps the scene's session entered for as long as the table lives, so a test must dispose
        /// the table to leave it.
        /// </summary>
        private readonly IDisposable scope;

        public RemoteTable(int firstSeat)
        {
            Room = new LinkedRoom();
            Alice = Room.Join("alice");
            Bob = Room.Join("bob");
            Scene = MatchScene.Open(
                MyGameMode.Classic,
                4,
                seed: 9,
                prepare: s =>
                {
                    s.opponentsIDs[0] = "bob";
                    s.opponentsNames[0] = "Bob";
                    s.firstPlayerInGame = firstSeat;
                },
                services: new GameSceneServices(Alice, "alice", GameSceneSounds.None));
            scope = Scene.Enter();
            // The hook has to be in place before the pump below delivers bob's ready event, or
            // that event would not be counted.
            Alice.ReadyReceived = () => Scene.Session.readyPlayersCount++;
            Bob.RaiseEvent(EnumPhoton.ReadyToPlay, EventContent.FromInt(0));
            Pump(0.3);
        }

        public LinkedRoom Room { get; }

        public LinkedRoom.Client Alice { get; }

        public LinkedRoom.Client Bob { get; }

        public MatchScene Scene { get; }

        public void Receive(byte code, EventContent content)
        {
            // The event goes straight into alice's inbox, bypassing the room's relay and log.
            // Sender 2 is bob's actor number, as he joined second.
            Alice.Inbox.Enqueue(new RealtimeEvent(code, content, 2));
            Pump(0.1);
        }

        public void Pump(double seconds)
        {
            // Each round delivers first, so the frame that follows already sees what arrived. A
            // call with 0.1 makes two rounds.
            for (var t = 0.0; t < seconds; t += 0.05)
            {
                Alice.Deliver();
                Scene.Host.Frame(0.05);
            }
        }

        public void Dispose() => scope.Dispose();
    }
}
