using Kavarix.Engine.Objects;

namespace Kavarix.Game.Board;

/// <summary>Sits on a die's rolling animation and hands its end to the die it belongs to.</summary>
public sealed class DiceController2 : Behaviour
{
    public GameDiceController mainDice = null!;

    public void FinishAnim() => mainDice.SetDiceValue();
}
