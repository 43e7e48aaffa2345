using Kavarix.Server.Storage;

namespace Kavarix.Server.Operator.Payments;

/// <summary>Accepts every payment without moving money, for development and tests.</summary>
public sealed class SandboxPaymentGateway : IPaymentGateway
{
    public string Name => "sandbox";

    public Task<PaymentResult> ChargeAsync(PaymentOrder order, CancellationToken cancellationToken) =>
        Task.FromResult(new PaymentResult(true, "sandbox-" + Guid.NewGuid().ToString("N"), null));
}
