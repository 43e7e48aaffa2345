namespace Kavarix.Services.Social;

/// <summary>What the browser brought back to the loopback address: a code or an error, and the state.</summary>
public sealed record LoopbackRedirect(string? Code, string? Error, string? State);
