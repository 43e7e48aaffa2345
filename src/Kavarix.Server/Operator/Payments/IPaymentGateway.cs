using Kavarix.Server.Storage;

namespace Kavarix.Server.Operator.Payments;

/// <summary>Takes the money for an order. The sandbox accepts every payment; a real gateway plugs in here.</summary>
public interface IPaymentGateway
{
    /// <summary>Stored with each order, e.g. "sandbox".</summary>
    string Name { get; }

    /// <summary>
    /// Charges the order. A gateway must charge one <paramref name="idempotencyKey"/> at most once and answer a repeated
    /// request with the first one's outcome.
    /// </summary>
    Task<PaymentResult> ChargeAsync(PaymentOrder order, string idempotencyKey, CancellationToken cancellationToken);
}
