using System.Collections.Concurrent;
using Kavarix.Server.Storage;

namespace Kavarix.Server.Operator.Payments;

/// <summary>Accepts every payment without moving money, for development and tests; like a real gateway, once per key.</summary>
public sealed class SandboxPaymentGateway : IPaymentGateway
{
    private readonly ConcurrentDictionary<string, PaymentResult> _charges = new(StringComparer.Ordinal);
    private int _requests;

    public string Name => "sandbox";

    /// <summary>How often the gateway was asked to charge, repeated keys included.</summary>
    public int Requests => _requests;

    /// <summary>How many distinct charges it made.</summary>
    public int Charges => _charges.Count;

    public Task<PaymentResult> ChargeAsync(PaymentOrder order, string idempotencyKey, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _requests);
        return Task.FromResult(_charges.GetOrAdd(idempotencyKey, _ => new PaymentResult(true, "sandbox-" + Guid.NewGuid().ToString("N"), null)));
    }
}
