namespace Kavarix.Server.Realtime.Grains;

/// <summary>What a room's referee says of a player's place: whether it follows the match there, whether it has placed him yet, and where.</summary>
[GenerateSerializer, Immutable]
public sealed class RefereePlace
{
    public static readonly RefereePlace NotRefereed = new();

    /// <summary>The referee follows (or followed) this room's match.</summary>
    [Id(0)]
    public bool Refereed { get; init; }

    /// <summary>The place is known: the referee placed him, or the match ended (or he left) without a place.</summary>
    [Id(1)]
    public bool Decided { get; init; }

    /// <summary>1 = first; 0 when he has no place.</summary>
    [Id(2)]
    public int Place { get; init; }
}
