using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Economy;

/// <summary>One sector of the wheel: its label and the reward text on it, and its weight as the server draws it.</summary>
public sealed class FortuneWheelSector
{
    public TextGraphic? ValueTextObject;

    public string RewardValue = "100";

    public int Probability = 100;

    /// <summary>The coins the sector pays.</summary>
    public int Reward;
}
