namespace Kavarix.Server.Storage;

public enum PaymentOrderStatus
{
    Created = 0,
    Paid = 1,
    Failed = 2,

    /// <summary>Taken by one press of the pay button and handed to the gateway under the order id; nobody else charges it.</summary>
    Charging = 3,
}
