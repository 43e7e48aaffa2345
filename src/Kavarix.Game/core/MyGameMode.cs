namespace Kavarix.Game.Core;

/// <summary>The rule set of a match.</summary>
public enum MyGameMode
{
    /// <summary>Home columns open from the start; joints may form; done at 4 pawns home.</summary>
    Classic = 0,

    /// <summary>Home column locked until the player's first capture; no joints; done at 4 pawns home.</summary>
    Master = 1,

    /// <summary>Home column locked until the first capture; joints may form; the match ends at the first pawn home.</summary>
    Quick = 2,
}
