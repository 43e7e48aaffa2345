namespace Kavarix.Rules;

/// <summary>Why the referee refused a match event; <see cref="None"/> when it was allowed.</summary>
public enum RefereeRefusal
{
    None,

    /// <summary>The content is not what the event carries (fields, numbers, ranges).</summary>
    Malformed,

    /// <summary>The sender does not play the seat the event names (or any seat), or the seat is a bot's.</summary>
    WrongSender,

    /// <summary>It is not that seat's turn.</summary>
    OutOfTurn,

    /// <summary>A roll while none is due (a move or the hand-over is).</summary>
    RollNotDue,

    /// <summary>A move while none is due, for another value than the roll, or of a pawn that may not move it.</summary>
    IllegalMove,

    /// <summary>The turn handed on while a roll or a move is still due and the turn time has not run out.</summary>
    HandOverTooEarly,

    /// <summary>A finish the seat has not reached, or one told twice.</summary>
    FalseFinish,

    /// <summary>The match is over.</summary>
    MatchOver,

    /// <summary>A match event while the devices still wait for each other to say they are ready.</summary>
    ReadyWaitNotOver,
}
