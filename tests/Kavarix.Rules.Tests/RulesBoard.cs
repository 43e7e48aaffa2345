using System.Globalization;

namespace Kavarix.Rules.Tests;

/// <summary>
/// A four-seat match state (seat s in slot s) whose pawns are placed by the same short text as the scene's board
/// tests: "s.p@i" puts pawn p of seat s on index i of its own path, "s.p@ri" on ring square i, "J s.p+s.q" joins
/// two pawns (the first is the main one), "H s" lets seat s enter its home column, "P s=n" counts n pawns home.
/// </summary>
public static class RulesBoard
{
    public static MatchState Setup(MatchMode mode, string layout, int seats = 4)
    {
        var state = new MatchState(mode, MatchRunner.SlotsFor(seats)) { CurrentSeat = 0 };
        foreach (var token in layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token.StartsWith('J'))
            {
                var pair = token[1..].Split('+');
                state.Join(Pawn(pair[0]), Pawn(pair[1]));
            }
            else if (token.StartsWith('P'))
            {
                var count = token[1..].Split('=');
                state.finishedPawns[Number(count[0])] = Number(count[1]);
            }
            else if (token.StartsWith('H'))
            {
                state.canEnterHome[Number(token[1..])] = true;
            }
            else
            {
                var at = token.Split('@');
                var pawn = Pawn(at[0]);
                state.Place(pawn, PathIndex(state, pawn, at[1]));
            }
        }

        return state;
    }

    /// <summary>The pawn id of "s.p".</summary>
    public static int Pawn(string name)
    {
        var parts = name.Split('.');
        return MatchState.PawnId(Number(parts[0]), Number(parts[1]));
    }

    /// <summary>"i" or "ri" (ring square i) as an index of the pawn's own path.</summary>
    public static int PathIndex(MatchState state, int pawn, string at)
    {
        if (!at.StartsWith('r'))
        {
            return Number(at);
        }

        var start = BoardDefinition.StartRingIndex(state.slot[MatchState.SeatOf(pawn)]);
        return ((Number(at[1..]) - start) % BoardDefinition.RingLength + BoardDefinition.RingLength) % BoardDefinition.RingLength;
    }

    public static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>Moves <paramref name="pawn"/> by the die value and processes its arrivals as the deciding device.</summary>
    public static List<MatchEffect> Move(MatchState state, int pawn, int value)
    {
        var effects = new List<MatchEffect>();
        var arrivals = new List<int>();
        state.ExtraRollDue = value == MatchRules.Six;
        MatchRules.StartMove(state, pawn, value, effects, arrivals);
        foreach (var p in arrivals)
        {
            MatchRules.Arrive(state, p, decides: true, effects);
        }

        return effects;
    }
}
