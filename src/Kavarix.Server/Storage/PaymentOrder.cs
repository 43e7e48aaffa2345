namespace Kavarix.Server.Storage;

/// <summary>A coin purchase started from the order page; paid at most once.</summary>
public sealed class PaymentOrder
{
    /// <summary>The game's ORDER_ID (a GUID).</summary>
    public required string OrderId { get; set; }

    public required string PlayerId { get; set; }

    /// <summary>Price in paise (hundredths of a rupee).</summary>
    public long AmountPaise { get; set; }

    /// <summary>Coins credited when paid (one coin per rupee).</summary>
    public int Coins { get; set; }

    public PaymentOrderStatus Status { get; set; }

    /// <summary>Which gateway took the payment ("sandbox" here).</summary>
    public required string Gateway { get; set; }

    public string? GatewayReference { get; set; }

    public DateTimeOffset CreatedAt { get; set; }

    public DateTimeOffset? PaidAt { get; set; }
}
