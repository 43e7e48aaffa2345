namespace Kavarix.Server.Storage;

/// <summary>One seat of a refereed match and the place the referee gave it (null: none, e.g. it left).</summary>
public sealed class RefereedSeat
{
    public long Id { get; set; }

    public long MatchId { get; set; }

    public int Seat { get; set; }

    public required string PlayerId { get; set; }

    public bool Bot { get; set; }

    public int? Place { get; set; }
}
