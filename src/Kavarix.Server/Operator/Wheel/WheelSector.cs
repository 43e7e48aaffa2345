namespace Kavarix.Server.Operator.Wheel;

/// <summary>One sector of the fortune wheel: the coins it pays and its relative weight in the draw.</summary>
public sealed record WheelSector(int Reward, int Weight);
