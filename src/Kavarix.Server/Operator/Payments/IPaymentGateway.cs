using Kavarix.Server.Storage;

namespace Kavarix.Server.Operator.Payments;

/// <summary>Takes the money for an order. The sandbox accepts every payment; a real gateway plugs in here.</summary>
public interface IPaymentGateway
{
    /// <summary>Stored with each order, e.g. "sandbox".</summary>
    string Name { get; }

    Task<PaymentResult> ChargeAsync(PaymentOrder order, CancellationToken cancellationToken);
}
