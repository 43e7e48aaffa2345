namespace Kavarix.Server.Storage;

/// <summary>Status of a withdrawal request; the numbers are what "payment-history.php" reports.</summary>
public enum WithdrawalStatus
{
    Pending = 0,
    Paid = 1,
    Confirmed = 2,
    Declined = 3,
}
