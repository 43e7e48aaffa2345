/*
 * Checks the decisions taken before a pawn moves, on boards written as short text: whether a move
 * is legal, how many points it is worth, and which pawn a rolled value selects. The three belong
 * together, since the choice starts from the list of legal moves and, for a computer player, ranks
 * them by score. Nothing is moved here; the tests look at the answers alone.
 */
namespace Kavarix.Rules.Tests;

public sealed class LegalityTests
{
    [Theory]
    [InlineData(MatchMode.Classic, "", "0.0", 6, true)]
    [InlineData(MatchMode.Classic, "", "0.0", 5, false)]
    [InlineData(MatchMode.Classic, "1.0@r0 1.1@r0 J1.0+1.1", "0.0", 6, true)]
    [InlineData(MatchMode.Classic, "0.0@14 0.1@14 J0.0+0.1", "0.0", 3, false)]
    [InlineData(MatchMode.Classic, "0.0@14 0.1@14 J0.0+0.1", "0.1", 4, true)]
    [InlineData(MatchMode.Classic, "0.0@14 1.0@r16 1.1@r16 J1.0+1.1", "0.0", 2, false)]
    [InlineData(MatchMode.Classic, "0.0@14 0.1@16 0.2@16 J0.1+0.2", "0.0", 2, false)]
    [InlineData(MatchMode.Classic, "0.0@14 0.1@14 J0.0+0.1 1.0@r16 1.1@r16 J1.0+1.1", "0.0", 4, true)]
    [InlineData(MatchMode.Classic, "0.0@14 0.1@14 J0.0+0.1 0.2@16 0.3@16 J0.2+0.3", "0.0", 4, false)]
    [InlineData(MatchMode.Classic, "0.0@14 1.0@r16 1.1@r16 J1.0+1.1", "0.0", 5, false)]
    [InlineData(MatchMode.Classic, "0.0@14 0.1@16 0.2@16 J0.1+0.2", "0.0", 5, false)]
    [InlineData(MatchMode.Classic, "0.0@14 0.1@14 J0.0+0.1 1.0@r16 1.1@r16 J1.0+1.1", "0.0", 6, false)]
    [InlineData(MatchMode.Classic, "0.0@14 0.1@14 J0.0+0.1 1.0@r16 1.1@r16 J1.0+1.1 2.0@r18 2.1@r18 J2.0+2.1", "0.0", 8, true)]
    [InlineData(MatchMode.Classic, "0.0@14 1.0@r16", "0.0", 5, true)]
    [InlineData(MatchMode.Classic, "0.0@54", "0.0", 1, true)]
    [InlineData(MatchMode.Classic, "0.0@54", "0.0", 2, true)]
    [InlineData(MatchMode.Classic, "0.0@54", "0.0", 3, false)]
    [InlineData(MatchMode.Classic, "0.0@56", "0.0", 1, false)]
    [InlineData(MatchMode.Classic, "0.0@49", "0.0", 2, true)]
    [InlineData(MatchMode.Master, "0.0@49", "0.0", 1, true)]
    [InlineData(MatchMode.Master, "0.0@49", "0.0", 2, false)]
    [InlineData(MatchMode.Quick, "0.0@49", "0.0", 2, false)]
    [InlineData(MatchMode.Quick, "0.0@49 H0", "0.0", 2, true)]
    [InlineData(MatchMode.Master, "0.0@51 H0", "0.0", 5, true)]
    public void A_pawn_may_move_only_where_the_rules_allow(MatchMode mode, string layout, string mover, int steps, bool expected)
    {
        var state = RulesBoard.Setup(mode, layout);

        // A pawn at base needs a 6. A joint needs an even value and walks half of it: 4 leads from
        // 14 to 16, where it may land on an opposing joint but not on one of its own. A single
        // pawn can neither land on a joint nor pass it. The path ends at 56, so 54 takes a 2 but
        // not a 3. In Master and Quick, going from 49 to 51 also needs the H token; Classic does
        // not ask for it.
        Assert.Equal(expected, MatchRules.CanMove(state, RulesBoard.Pawn(mover), steps));
    }

    [Theory]
    [InlineData(MatchMode.Classic, "", "0.0", 6, 300)]
    [InlineData(MatchMode.Classic, "0.1@54", "0.0", 6, 300)]
    [InlineData(MatchMode.Classic, "", "0.0", 5, 0)]
    [InlineData(MatchMode.Classic, "0.0@54", "0.0", 2, 1000)]
    [InlineData(MatchMode.Classic, "0.0@14 0.1@14 J0.0+0.1", "0.0", 2, 0)]
    [InlineData(MatchMode.Classic, "0.0@5", "0.0", 3, 400)]
    [InlineData(MatchMode.Classic, "0.0@14 0.1@16", "0.0", 2, 700)]
    [InlineData(MatchMode.Classic, "0.0@14 0.1@16 1.0@r16", "0.0", 2, 700)]
    [InlineData(MatchMode.Classic, "0.0@14 1.0@r16", "0.0", 2, 500)]
    [InlineData(MatchMode.Classic, "0.0@8", "0.0", 2, -100)]
    [InlineData(MatchMode.Classic, "0.0@14", "0.0", 2, 0)]
    [InlineData(MatchMode.Quick, "0.0@14 H0", "0.0", 2, 500)]
    public void Move_scores_rank_a_computer_players_choices(MatchMode mode, string layout, string mover, int steps, int expected)
    {
        var state = RulesBoard.Setup(mode, layout);

        // Finishing is worth 1000, joining an own pawn 700, capturing 500, reaching the star at 8
        // 400 and leaving base 300. Leaving the star costs 100, and a plain or impossible move
        // scores 0. Gains are not added up: joining where an opponent also stands stays 700. The
        // Quick row scores 500 for a plain step once its seat has the H token.
        Assert.Equal(expected, MatchRules.MoveScore(state, RulesBoard.Pawn(mover), steps));
    }

    [Theory]
    [InlineData("", 5, true, MoveChoiceKind.None, "")]
    [InlineData("0.0@14", 2, true, MoveChoiceKind.Only, "0.0")]
    [InlineData("0.0@14 0.1@14 J0.0+0.1", 2, true, MoveChoiceKind.Only, "0.1")]
    [InlineData("0.0@14 0.1@14 J0.1+0.0", 2, false, MoveChoiceKind.Only, "0.0")]
    [InlineData("0.0@14 0.1@5", 3, true, MoveChoiceKind.BotChoice, "0.1")]
    [InlineData("0.0@14 0.1@5", 3, false, MoveChoiceKind.PlayerChoice, "")]
    [InlineData("0.0@14 0.1@20", 2, true, MoveChoiceKind.BotChoice, "0.0")]
    public void A_value_moves_the_only_pawn_or_the_best_scored_or_waits_for_a_tap(string layout, int value, bool bot, MoveChoiceKind kind, string pawn)
    {
        var state = RulesBoard.Setup(MatchMode.Classic, layout);
        var legal = new List<int>();
        // Fills the list for seat 0, which is the list Choose picks from; the two calls must use
        // the same value.
        MatchRules.LegalMoves(state, 0, value, legal);

        var choice = MatchRules.Choose(state, legal, value, bot);

        // Two pawns in a joint still count as a single option, and the one returned is the
        // partner, not the main pawn. With 14 and 5 and a roll of 3, the bot takes 0.1, which
        // reaches the star at 8, while a human gets PlayerChoice.
        Assert.Equal(kind, choice.Kind);
        // An empty pawn stands for -1, returned when nothing can move and when the player still
        // has to tap.
        Assert.Equal(pawn == "" ? -1 : RulesBoard.Pawn(pawn), choice.Pawn);
    }
}
