namespace Kavarix.Rules.Record;

/// <summary>The first line of a match record: the match and its seats.</summary>
public sealed record MatchRecordHeader
{
    public string Type { get; init; } = "match";

    public int Version { get; init; }

    public string Mode { get; init; } = "";

    public string GameType { get; init; } = "";

    public int Stake { get; init; }

    public int FirstSeat { get; init; }

    public int PathLength { get; init; }

    public IReadOnlyList<MatchRecordSeat> Seats { get; init; } = [];

    public IReadOnlyList<string> Protected { get; init; } = [];

    public string BotScript { get; init; } = "";
}

/// <summary>One seat of the header, in seat-index order.</summary>
public sealed record MatchRecordSeat
{
    public int Seat { get; init; }

    public string Id { get; init; } = "";

    public string Name { get; init; } = "";

    public bool Bot { get; init; }

    public bool Local { get; init; }

    public int Slot { get; init; }

    public IReadOnlyList<string> Path { get; init; } = [];
}
