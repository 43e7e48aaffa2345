using System.Collections.Concurrent;

namespace Kavarix.Server.Chat;

/// <summary>The chat connections of this process that said who they are: connection id to user id.</summary>
public sealed class ChatConnections
{
    private readonly ConcurrentDictionary<string, string> users = new(StringComparer.Ordinal);

    public bool TryAdd(string connectionId, string userId) => users.TryAdd(connectionId, userId);

    public bool TryGet(string connectionId, out string userId) => users.TryGetValue(connectionId, out userId!);

    public bool TryRemove(string connectionId, out string userId) => users.TryRemove(connectionId, out userId!);
}
