namespace Kavarix.Server.Identity;

/// <summary>What a valid token says: whose it is, its own id and the session version it was issued at.</summary>
public sealed record ValidatedToken(string Subject, string? Id, int SessionVersion);
