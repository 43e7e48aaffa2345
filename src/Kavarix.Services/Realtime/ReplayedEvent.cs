namespace Kavarix.Services.Realtime;

/// <summary>An event of the running match as the room relayed it, <paramref name="SecondsAgo"/> before the rejoin.</summary>
public readonly record struct ReplayedEvent(RealtimeEvent Event, double SecondsAgo)
{
    /// <summary>
    /// The code of a replay-only entry (never relayed live): the sender's seat was given up at this point of the
    /// match, by a leave or a kept seat that ran out, so what follows was played without him.
    /// </summary>
    public const byte DepartureCode = 254;
}
