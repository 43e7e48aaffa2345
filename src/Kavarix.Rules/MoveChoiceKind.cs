namespace Kavarix.Rules;

/// <summary>What the board does with a die value.</summary>
public enum MoveChoiceKind
{
    /// <summary>No pawn may move: the turn ends.</summary>
    None,

    /// <summary>One pawn (or one joint) may move: it moves without asking.</summary>
    Only,

    /// <summary>Several may move and a computer player chose by the move scores.</summary>
    BotChoice,

    /// <summary>Several may move: the person chooses by tapping.</summary>
    PlayerChoice,
}
