namespace Kavarix.Game.Core;

/// <summary>Seat count of a match, or a private room entered by code.</summary>
public enum MyGameType
{
    TwoPlayer = 0,
    FourPlayer = 1,
    Private = 2,
}
