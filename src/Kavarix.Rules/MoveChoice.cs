namespace Kavarix.Rules;

/// <summary>The board's answer to a die value: what happens and which pawn (by id) moves.</summary>
public readonly record struct MoveChoice(MoveChoiceKind Kind, int Pawn = -1);
