namespace Kavarix.Server.Operator;

/// <summary>What "payment-request.php" carries, already validated.</summary>
public sealed record WithdrawalForm(
    int Amount,
    string FullName,
    int TotalCoins,
    string PaymentMethod,
    string? PaytmId,
    string? GpayId,
    string? PhonepeId,
    string? BankName,
    string? AccountNumber,
    string? IfscCode);
