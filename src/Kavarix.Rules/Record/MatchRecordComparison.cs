namespace Kavarix.Rules.Record;

/// <summary>
/// Compares the records two devices wrote of one match. Devices agree when they saw the same match, seats and
/// bot script and the same happenings in the same order. Left out are what is each device's own: the game time
/// of each line, each seat's screen slot and squares (the local player always sits in slot 0), and the "home"
/// lines of human seats, since only the mover's own device counts his pawns home (the others learn of his
/// finish from his device).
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

        var humans = x.Seats.Where(s => !s.Bot).Select(s => s.Seat).ToHashSet();
        var (shared, sharedB) = (Shared(a, humans), Shared(b, humans));
        var count = Math.Min(shared.Count, sharedB.Count);
        for (var i = 0; i < count; i++)
        {
            if (!Same(shared[i], sharedB[i]))
            {
                return $"happening {i + 1} differs: {Describe(shared[i])} against {Describe(sharedB[i])}";
            }
        }

        return shared.Count == sharedB.Count
            ? null
            : $"one record has {shared.Count} shared happenings, the other {sharedB.Count}";
    }

    private static List<MatchRecordLine> Shared(MatchRecordFile record, HashSet<int> humans) =>
        [.. record.Lines.Where(l => !(l.Type == "home" && l.Seat is { } seat && humans.Contains(seat))).Select(l => l with { T = 0 })];

    // Records compare by value; the arrays need their elements compared.
    private static bool Same(MatchRecordLine a, MatchRecordLine b) =>
        a with { Pawns = null, Order = null } == b with { Pawns = null, Order = null }
        && (a.Pawns ?? []).SequenceEqual(b.Pawns ?? [])
        && (a.Order ?? []).SequenceEqual(b.Order ?? []);

    private static string Describe(MatchRecordLine line) =>
        $"{line.Type} seat {line.Seat} pawn {line.Pawn} value {line.Value} from {line.From} to {line.To} at {line.At} place {line.Place}";
}
