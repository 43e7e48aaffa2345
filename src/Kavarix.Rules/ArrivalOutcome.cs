namespace Kavarix.Rules;

/// <summary>How far an arrival was processed, which tells the turn what comes next.</summary>
public enum ArrivalOutcome
{
    /// <summary>The pawn only joined the square: it is a joint's second pawn, or its seat finished earlier in this move.</summary>
    Joined,

    /// <summary>A joint dissolved on a protected square; its second pawn's arrival continues the turn.</summary>
    Dissolved,

    /// <summary>The arrival brought the seat's last required pawn home: the seat has finished.</summary>
    SeatDone,

    /// <summary>Processed in full: another roll is due when <see cref="MatchState.ExtraRollDue"/> is set, else the turn ends.</summary>
    Settled,
}
