namespace Kavarix.Server.Storage;

public enum PaymentOrderStatus
{
    Created = 0,
    Paid = 1,
    Failed = 2,
}
