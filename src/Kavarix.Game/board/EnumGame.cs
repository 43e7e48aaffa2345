namespace Kavarix.Game.Board;

/// <summary>Codes of the board's realtime events.</summary>
public static class EnumGame
{
    public const byte DiceRoll = 50;
    public const byte PawnMove = 51;
    public const byte PawnRemove = 52;
}
