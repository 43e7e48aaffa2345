namespace Kavarix.Server.Storage;

/// <summary>
/// A match the referee followed, kept when it ended (or when its room closed before): who sat where, the places it
/// gave, the events it refused and the match record (format version 1) it wrote.
/// </summary>
public sealed class RefereedMatch
{
    public long Id { get; set; }

    /// <summary>"NAME#INSTANCE", as the room's pot.</summary>
    public required string RoomKey { get; set; }

    public required string Mode { get; set; }

    public required string GameType { get; set; }

    public long Stake { get; set; }

    public DateTimeOffset StartedAt { get; set; }

    public DateTimeOffset SavedAt { get; set; }

    /// <summary>False when the room closed before the match ended.</summary>
    public bool Ended { get; set; }

    public int RefusedEvents { get; set; }

    /// <summary>One line per refused event: time, seat, code, content and why.</summary>
    public string Refusals { get; set; } = "";

    public string Record { get; set; } = "";

    public List<RefereedSeat> Seats { get; set; } = [];
}
