namespace Kavarix.Rules;

/// <summary>The rule set of a match (the same values as the game's mode).</summary>
public enum MatchMode
{
    /// <summary>Home columns open from the start; joints may form; a seat is done at 4 pawns home.</summary>
    Classic = 0,

    /// <summary>Home column locked until the seat's first capture; no joints; done at 4 pawns home.</summary>
    Master = 1,

    /// <summary>Home column locked until the first capture; joints may form; done at the first pawn home.</summary>
    Quick = 2,
}
