namespace Kavarix.Services.Social;

/// <summary>The answer to an app request: its id and recipients, whether the player cancelled it, and the answer as the network sent it.</summary>
public sealed record AppRequestResult(string RequestId, IReadOnlyList<string> To, bool Cancelled, string RawResult);
