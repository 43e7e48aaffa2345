/*
 * Holds the live sessions by connection id, in a concurrent dictionary because connections come
 * and go in parallel: the hub adds, finds and removes them.
 */
using System.Collections.Concurrent;

namespace Kavarix.Server.Realtime;

/// <summary>The realtime connections of this process.</summary>
public sealed class RealtimeSessions
{
    private readonly ConcurrentDictionary<string, RealtimeSession> sessions = new(StringComparer.Ordinal);

    public int Count => sessions.Count;

    public void Add(RealtimeSession session) => sessions[session.ConnectionId] = session;

    public RealtimeSession? Find(string connectionId) => sessions.GetValueOrDefault(connectionId);

    /// <summary>
    /// Hands the session to one caller only; a second removal gets null.
    /// </summary>
    public RealtimeSession? Remove(string connectionId) => sessions.TryRemove(connectionId, out var session) ? session : null;

    public IEnumerable<RealtimeSession> All => sessions.Values;
}
