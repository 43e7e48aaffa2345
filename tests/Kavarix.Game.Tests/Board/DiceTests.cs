/*
 * Exercises the die from both ends: local rolls with their rules about sixes, remote rolls that
 * must show the received value, and the forfeit on a third six in a row. Local tests call RollDice
 * directly and read steps at once, with the session's random reseeded where particular draws are
 * needed. The forfeit tests skip the die and hand a six to HighlightPawnsToMove after presetting
 * the count of earlier sixes, then run the scene until the turn passes.
 */
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Tests.Board;

public sealed class DiceTests
{
    [Fact]
    public void The_local_die_forces_a_six_on_the_roll_after_the_counted_ones()
    {
        using var board = new BoardFixture(MyGameMode.Classic);
        var die = board.Board.dice[0];
        // The first three draws are known not to be sixes, so a six among the first three rolls
        // could only come from the rule under test. The fourth draw is not constrained.
        board.Session.random.Reseed(SeedWhoseFirstDraws(3, v => v != 6));
        die.nextSixAppearnce = 3;
        die.diceIndex = 0;

        var rolls = Enumerable.Range(0, 4).Select(_ => Roll(die)).ToArray();

        Assert.DoesNotContain(6, rolls[..3]);
        Assert.Equal(6, rolls[3]);
        // The forced six restarts the count and is itself counted, so the index is 1 and not 0.
        Assert.Equal(1, die.diceIndex);
        Assert.InRange(die.nextSixAppearnce, 4, 7);
    }

    [Fact]
    public void A_six_right_after_a_six_is_replaced_and_the_streak_starts_again()
    {
        using var board = new BoardFixture(MyGameMode.Classic);
        var die = board.Board.dice[0];
        // The first draw is a six, which the die must replace with a value from 1 to 5.
        board.Session.random.Reseed(SeedWhoseFirstDraws(1, v => v == 6));
        die.aa = 1;

        var value = Roll(die);

        Assert.InRange(value, 1, 5);
        Assert.Equal(0, die.aa);
    }

    [Fact]
    public void The_local_die_never_shows_two_sixes_in_a_row_and_never_waits_long_for_one()
    {
        using var board = new BoardFixture(MyGameMode.Classic);
        var die = board.Board.dice[0];
        var rolls = Enumerable.Range(0, 3000).Select(_ => Roll(die)).ToArray();

        for (var i = 1; i < rolls.Length; i++)
        {
            Assert.False(rolls[i] == 6 && rolls[i - 1] == 6, $"two sixes at roll {i}");
        }

        // Only the opening eight rolls are searched for a six; the long run serves the checks on
        // neighbours and range.
        Assert.Contains(6, rolls[..8]);
        Assert.All(rolls, v => Assert.InRange(v, 1, 6));
    }

    /// <summary>
    /// The content holds the value first and the seat second: "4;1" is a 4 for seat 1.
    /// </summary>
    [Theory]
    [InlineData("4;1", 1, 4)]
    [InlineData("6;2", 2, 6)]
    public void A_remote_roll_shows_exactly_the_value_received(string content, int seat, int expected)
    {
        using var board = new BoardFixture(MyGameMode.Classic, remoteOpponents: true);
        var die = board.Session.playerObjects![seat].DiceController()!;

        board.Board.OnEvent(new RealtimeEvent(EnumGame.DiceRoll, EventContent.FromText(content), BoardFixture.ActorOf(seat)));
        // Gives the roll time to finish before the value and its face are checked.
        board.Scene.Host.Seconds(0.7);

        Assert.Equal(expected, die.steps);
        Assert.Equal(expected, board.Board.steps);
        Assert.True(die.diceValueObject.ActiveSelf);
    }

    /// <summary>
    /// The stored flag is inverted: 0 leaves vibrations on and 1 switches them off.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_turn_vibrates_unless_vibrations_are_switched_off(int stored, bool vibrates)
    {
        using var board = new BoardFixture(MyGameMode.Classic);
        board.Scene.Host.Loop.Preferences.SetInt(StaticStrings.VibrationsKey, stored);
        // The opening turn may already have vibrated, so the count is compared with this value and
        // not with zero.
        var before = board.Scene.Host.Recorder.Vibrations;

        board.Board.dice[0].EnableShot();

        Assert.Equal(vibrates, board.Scene.Host.Recorder.Vibrations > before);
    }

    [Fact]
    public void A_third_six_in_a_row_ends_a_computer_players_turn_without_a_move()
    {
        using var board = new BoardFixture(MyGameMode.Classic).Setup("1.0@14");
        board.MakeCurrent(1);
        // Two sixes already counted make the six handed over below the third.
        board.Board.SixStepsCount = 2;
        var forfeits = new List<int>();
        board.Match.TurnForfeited += forfeits.Add;

        board.Board.HighlightPawnsToMove(board.Session.currentPlayer, 6);
        // The turn must not pass at once: at 0.9 seconds seat 1 still has it, and by 1.2 seconds
        // seat 2 does.
        board.Scene.Host.Seconds(0.9);
        Assert.Equal(1, board.Match.currentPlayerIndex);
        board.Scene.Host.Seconds(0.3);

        Assert.Equal([1], forfeits);
        Assert.Equal(2, board.Match.currentPlayerIndex);
        Assert.Equal(14, board.Pawn(1, 0).currentPosition);
        Assert.False(board.Board.nextShotPossible);
    }

    [Fact]
    public void A_third_six_in_a_row_ends_the_local_players_turn_with_no_pawn_to_tap()
    {
        using var board = new BoardFixture(MyGameMode.Classic).Setup("0.0@14 0.1@20");
        board.MakeCurrent(0);
        board.Board.SixStepsCount = 2;
        var forfeits = new List<int>();
        board.Match.TurnForfeited += forfeits.Add;

        board.Board.HighlightPawnsToMove(board.Session.currentPlayer, 6);

        // The forfeit is raised within the call itself, before any scene time runs; only the
        // change of turn is delayed.
        Assert.Equal([0], forfeits);
        Assert.All(new[] { board.Pawn(0, 0), board.Pawn(0, 1) }, p => Assert.False(p.highlight.ActiveSelf));
        // A tap during the wait must not move the pawn; an accepted six would take it from 14 to
        // 20.
        board.Scene.Host.Tap(board.Pawn(0, 0).GameObject);
        board.Scene.Host.Seconds(0.9);
        Assert.Equal(0, board.Match.currentPlayerIndex);
        board.Scene.Host.Seconds(0.3);

        Assert.Equal(1, board.Match.currentPlayerIndex);
        Assert.Equal((14, 20), (board.Pawn(0, 0).currentPosition, board.Pawn(0, 1).currentPosition));
        Assert.False(board.Board.nextShotPossible);
        Assert.False(board.Board.dice[0].IsTappable);
    }

    /// <summary>
    /// Reads the value straight after the call, so steps must be set before any animation runs.
    /// </summary>
    private static int Roll(GameDiceController die)
    {
        die.RollDice();
        return die.steps;
    }

    /// <summary>
    /// Searches upward from seed 1 for a generator whose first draws all meet the condition. It
    /// uses Range(1, 7), so it foretells the die only as long as the die draws from the session's
    /// random in the same way. There is no upper limit: a condition that no draw can meet would
    /// loop forever.
    /// </summary>
    private static int SeedWhoseFirstDraws(int count, Func<int, bool> condition)
    {
        for (var seed = 1; ; seed++)
        {
            var random = new GameRandom(seed);
            if (Enumerable.Range(0, count).All(_ => condition(random.Range(1, 7))))
            {
                return seed;
            }
        }
    }
}
