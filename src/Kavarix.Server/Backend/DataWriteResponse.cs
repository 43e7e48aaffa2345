namespace Kavarix.Server.Backend;

/// <summary>A record write that left out keys only the server changes.</summary>
public sealed record DataWriteResponse(bool Done, IReadOnlyList<string> IgnoredKeys);
