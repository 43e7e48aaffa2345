namespace Kavarix.Server.Storage;

/// <summary>
/// The money of one room instance: the stake, the seats and commission it pays by, the stakes charged into it and the
/// prizes paid out of it. Created by the first stake charged for the room.
/// </summary>
public sealed class MatchPot
{
    /// <summary>"NAME#INSTANCE": a room name used again is another pot.</summary>
    public required string RoomKey { get; set; }

    public long Stake { get; set; }

    /// <summary>Seat count of a public room; 0 for a private room, which pays by the players charged.</summary>
    public int Seats { get; set; }

    public int CommissionPercent { get; set; }

    public int Charged { get; set; }

    public long PaidOut { get; set; }

    public bool FirstPaid { get; set; }

    public bool SecondPaid { get; set; }

    public DateTimeOffset CreatedAt { get; set; }

    /// <summary>Bumped on every change, so two prizes of one room cannot both pass the bound.</summary>
    public long Version { get; set; }
}
