using Kavarix.Server.Storage;

namespace Kavarix.Server.Operator.Payments;

/// <summary>Stands where no payment gateway is configured: every payment is refused, nothing is credited.</summary>
public sealed class UnavailablePaymentGateway : IPaymentGateway
{
    public string Name => "none";

    public Task<PaymentResult> ChargeAsync(PaymentOrder order, CancellationToken cancellationToken) =>
        Task.FromResult(new PaymentResult(false, null, "Payments are not available on this server."));
}
