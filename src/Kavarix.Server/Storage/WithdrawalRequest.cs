namespace Kavarix.Server.Storage;

/// <summary>A player's request to be paid out; the coins left his balance when it was accepted.</summary>
public sealed class WithdrawalRequest
{
    public long Id { get; set; }

    public required string PlayerId { get; set; }

    public int Amount { get; set; }

    public required string FullName { get; set; }

    /// <summary>The balance the device showed when it asked.</summary>
    public int TotalCoins { get; set; }

    /// <summary>"paytm", "google_pay", "phone_pe" or "Bank Account".</summary>
    public required string PaymentMethod { get; set; }

    public string? PaytmId { get; set; }

    public string? GpayId { get; set; }

    public string? PhonepeId { get; set; }

    public string? BankName { get; set; }

    public string? AccountNumber { get; set; }

    public string? IfscCode { get; set; }

    public WithdrawalStatus Status { get; set; }

    public DateTimeOffset CreatedAt { get; set; }

    public DateTimeOffset UpdatedAt { get; set; }
}
