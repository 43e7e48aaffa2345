namespace Kavarix.Game.Match.Record;

/// <summary>
/// Compares the records two devices wrote of one match. Devices agree when they saw the same match, seats and
/// bot script and the same happenings in the same order; the game time of each line and each seat's screen
/// slot and squares are the device's own (the local player always sits in slot 0), so they are left out.
/// </summary>
public static class MatchRecordComparison
{
    /// <summary>The first difference between the two records, or null when they agree.</summary>
    public static string? FirstDifference(MatchRecordFile a, MatchRecordFile b)
    {
        var (x, y) = (a.Header, b.Header);
        if ((x.Mode, x.GameType, x.Stake, x.FirstSeat, x.PathLength, x.BotScript) != (y.Mode, y.GameType, y.Stake, y.FirstSeat, y.PathLength, y.BotScript))
        {
            return $"the match differs: {x.Mode} {x.GameType} {x.Stake} first seat {x.FirstSeat} against {y.Mode} {y.GameType} {y.Stake} first seat {y.FirstSeat}";
        }

        var seatsA = string.Join(", ", x.Seats.Select(s => $"{s.Seat}:{s.Id}{(s.Bot ? " (bot)" : "")}"));
        var seatsB = string.Join(", ", y.Seats.Select(s => $"{s.Seat}:{s.Id}{(s.Bot ? " (bot)" : "")}"));
        if (seatsA != seatsB)
        {
            return $"the seats differ: {seatsA} against {seatsB}";
        }

        var count = Math.Min(a.Lines.Count, b.Lines.Count);
        for (var i = 0; i < count; i++)
        {
            var (lineA, lineB) = (a.Lines[i] with { T = 0 }, b.Lines[i] with { T = 0 });
            if (!Same(lineA, lineB))
            {
                return $"line {i + 2} differs: {Describe(lineA)} against {Describe(lineB)}";
            }
        }

        return a.Lines.Count == b.Lines.Count
            ? null
            : $"one record has {a.Lines.Count} happenings, the other {b.Lines.Count}";
    }

    // Records compare by value; the arrays need their elements compared.
    private static bool Same(MatchRecordLine a, MatchRecordLine b) =>
        a with { Pawns = null, Order = null } == b with { Pawns = null, Order = null }
        && (a.Pawns ?? []).SequenceEqual(b.Pawns ?? [])
        && (a.Order ?? []).SequenceEqual(b.Order ?? []);

    private static string Describe(MatchRecordLine line) =>
        $"{line.Type} seat {line.Seat} pawn {line.Pawn} value {line.Value} from {line.From} to {line.To} at {line.At} place {line.Place}";
}
