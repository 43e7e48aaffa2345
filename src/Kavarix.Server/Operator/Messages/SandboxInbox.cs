using System.Collections.Concurrent;
using Kavarix.Server.Storage;

namespace Kavarix.Server.Operator.Messages;

/// <summary>
/// Where the sandbox sender "delivers": each player's latest messages, in memory only, so the database keeps no
/// code once it is sent. The player reads them on his local messages page.
/// </summary>
public sealed class SandboxInbox
{
    public const int PerPlayer = 20;

    // Each value is replaced whole, never changed, so readers need no lock.
    private readonly ConcurrentDictionary<string, Message[]> _messages = new(StringComparer.Ordinal);

    public sealed record Message(long Id, OutboxChannel Channel, string Subject, string Body, DateTimeOffset SentAt);

    public void Add(string playerId, Message message) =>
        _messages.AddOrUpdate(playerId, _ => [message], (_, earlier) => [.. earlier.TakeLast(PerPlayer - 1), message]);

    /// <summary>The player's messages, newest first.</summary>
    public IReadOnlyList<Message> For(string playerId) =>
        _messages.TryGetValue(playerId, out var messages) ? [.. messages.Reverse()] : [];
}
