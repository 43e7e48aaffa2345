namespace Kavarix.Server.Operator.Wheel;

/// <summary>The wheel's settings ("Wheel:Cost", "Wheel:FreeIntervalSeconds"); the sectors are the game's own table.</summary>
public sealed class WheelSettings
{
    public const string Section = "Wheel";

    /// <summary>Coins a paid spin costs; no sector pays exactly this, so every paid spin leaves a ledger entry.</summary>
    public int Cost { get; set; } = 40;

    /// <summary>Time between free spins, counted from the last free spin.</summary>
    public int FreeIntervalSeconds { get; set; } = 24 * 60 * 60;

    /// <summary>
    /// In the order of their stop angles (the game turns sector i to 360 / n × (i + 1) degrees). Small amounts are
    /// likely, the big ones rare: a spin pays about 28 coins on average, less than a paid spin's cost.
    /// </summary>
    public static IReadOnlyList<WheelSector> Sectors { get; } =
    [
        new(5, 30), new(10, 25), new(15, 18), new(25, 12), new(50, 8), new(100, 4), new(250, 2), new(500, 1),
    ];

    public TimeSpan FreeInterval => TimeSpan.FromSeconds(FreeIntervalSeconds);
}
