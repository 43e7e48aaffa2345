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

    private readonly ConcurrentDictionary<string, ImmutableQueue> _messages = new(StringComparer.Ordinal);

    public sealed record Message(long Id, OutboxChannel Channel, string Subject, string Body, DateTimeOffset SentAt);

    public void Add(string playerId, Message message) =>
        _messages.AddOrUpdate(playerId, _ => new ImmutableQueue([message]), (_, queue) => queue.With(message));

    /// <summary>The player's messages, newest first.</summary>
    public IReadOnlyList<Message> For(string playerId) =>
        _messages.TryGetValue(playerId, out var queue) ? [.. queue.Items.Reverse()] : [];

    private sealed record ImmutableQueue(IReadOnlyList<Message> Items)
    {
        public ImmutableQueue With(Message message) => new([.. Items.Skip(Math.Max(0, Items.Count + 1 - PerPlayer)), message]);
    }
}
