namespace Kavarix.Server.Storage;

/// <summary>A player charged for a room instance: once per player and room. Prizes refer to this, not to who is in the room now.</summary>
public sealed class MatchSeat
{
    public long Id { get; set; }

    public required string RoomKey { get; set; }

    public required string PlayerId { get; set; }

    public DateTimeOffset ChargedAt { get; set; }

    /// <summary>1 or 2 once a prize was paid for this seat.</summary>
    public int? PrizePlace { get; set; }

    public long Prize { get; set; }
}
