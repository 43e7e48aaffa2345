namespace Kavarix.Server.Operator.Payments;

/// <summary>The gateway's verdict: paid with its own reference, or refused with a reason for the player.</summary>
public sealed record PaymentResult(bool Paid, string? Reference, string? Error);
