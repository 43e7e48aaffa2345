namespace Kavarix.Server.Storage;

/// <summary>The single row of operator-wide settings the game reads (server status, version, commission).</summary>
public sealed class OperatorConfig
{
    public const int SingletonId = 1;

    public int Id { get; set; } = SingletonId;

    /// <summary>"1" while the service runs; anything else puts the game into maintenance.</summary>
    public string ServerStatus { get; set; } = "1";

    /// <summary>The app version the game must have, e.g. "V0002".</summary>
    public string AppVersion { get; set; } = "V0002";

    /// <summary>Reported as "api_key"; the game does not use it.</summary>
    public string ApiKey { get; set; } = "";

    /// <summary>Payout commission in percent, 0 to 100.</summary>
    public int CommissionPercent { get; set; } = 10;

    /// <summary>False runs the economy as non-redeemable coins: no coin purchases, no withdrawals.</summary>
    public bool CoinsRedeemable { get; set; } = true;

    public DateTimeOffset UpdatedAt { get; set; }
}
