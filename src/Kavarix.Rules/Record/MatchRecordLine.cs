namespace Kavarix.Rules.Record;

/// <summary>One happening of a match record as read back; fields the line's type does not use are null.</summary>
public sealed record MatchRecordLine
{
    public string Type { get; init; } = "";

    public double T { get; init; }

    public int? Seat { get; init; }

    public int? Pawn { get; init; }

    public int? Value { get; init; }

    public int? From { get; init; }

    public int? To { get; init; }

    public int? At { get; init; }

    public int? Main { get; init; }

    public int? Other { get; init; }

    public int[]? Pawns { get; init; }

    public int? VictimSeat { get; init; }

    public int? VictimPawn { get; init; }

    public int? Place { get; init; }

    public int[]? Order { get; init; }
}
