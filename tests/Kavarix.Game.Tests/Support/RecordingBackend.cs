/*
 * Stands in for the hosted backend with player records, a friends list and issued tokens kept in
 * memory. Tests seed Records through Put and edit Friends directly, the game calls the interface
 * methods, and the tests then look at Writes, Friends or TokensIssued. Answers are finished tasks,
 * so nothing here waits. Work on Friends happens under a lock on the list itself, which tests that
 * change it during play take as well.
 */
using System.Collections.Concurrent;
using Kavarix.Services.Backend;

namespace Kavarix.Game.Tests.Support;

/// <summary>
/// An in-memory hosted backend for client tests: it keeps records per player and remembers every write.
/// Answers complete at once; the game still receives them on a later frame of its loop.
/// </summary>
public sealed class RecordingBackend : IGameBackend
{
    /// <summary>
    /// Keyed by player id. A missing id makes GetUserDataAsync answer not_found, which is how a
    /// test gets a friend without a name.
    /// </summary>
    public ConcurrentDictionary<string, Dictionary<string, UserDataRecord>> Records { get; } = new();

    /// <summary>
    /// Holds attempted updates in call order, including those answered with a failure.
    /// </summary>
    public ConcurrentQueue<IReadOnlyDictionary<string, string>> Writes { get; } = new();

    /// <summary>When set, every call fails with this message.</summary>
    public string? FailWith { get; set; }

    public string TitleId { get; set; } = "";

    public string? PlayerId { get; set; } = "me";

    public string? SessionToken { get; set; }

    /// <summary>
    /// Replaces the player's whole record and does not merge: after a Put with only PlayerName, an
    /// earlier AvatarIndex is gone. A key given twice throws.
    /// </summary>
    public void Put(string playerId, params (string Key, string Value)[] entries) =>
        Records[playerId] = entries.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value, default, UserDataPermission.Public));

    public Task<BackendResult<IReadOnlyDictionary<string, UserDataRecord>>> GetUserDataAsync(string playerId, CancellationToken cancellationToken = default)
    {
        // Checked before the lookup, so a set message wins even for a player who has a record.
        if (FailWith is { } message)
        {
            return Task.FromResult(BackendResult<IReadOnlyDictionary<string, UserDataRecord>>.Failure("failed", message));
        }

        // Success hands out a new dictionary, so a caller that adds or removes entries does not
        // alter the stored record.
        return Task.FromResult(Records.TryGetValue(playerId, out var record)
            ? BackendResult<IReadOnlyDictionary<string, UserDataRecord>>.Success(new Dictionary<string, UserDataRecord>(record))
            : BackendResult<IReadOnlyDictionary<string, UserDataRecord>>.Failure("not_found", "No such player"));
    }

    public Task<BackendResult<bool>> UpdateUserDataAsync(IReadOnlyDictionary<string, string> values, UserDataPermission permission, CancellationToken cancellationToken = default)
    {
        // Copied and stored before the failure check, so a test can see what the game tried to
        // write even when the answer is a failure. Records is left alone, so a later read does not
        // return these values.
        Writes.Enqueue(new Dictionary<string, string>(values));
        return Task.FromResult(FailWith is { } message ? BackendResult<bool>.Failure("failed", message) : BackendResult<bool>.Success(true));
    }

    /// <summary>
    /// The account methods throw at the call and do not return a failed result, so a test that
    /// strays into signing in stops with an exception and cannot mistake it for a refusal.
    /// </summary>
    public Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(string customId, bool createAccount, CancellationToken cancellationToken = default) => throw new NotSupportedException();

    public Task<BackendResult<LoginResult>> LoginWithUsernameAsync(string username, string password, CancellationToken cancellationToken = default) => throw new NotSupportedException();

    public Task<BackendResult<LoginResult>> RegisterAsync(string username, string email, string password, string displayName, CancellationToken cancellationToken = default) => throw new NotSupportedException();

    public Task<BackendResult<LoginResult>> LoginWithSocialTokenAsync(string accessToken, bool createAccount, CancellationToken cancellationToken = default) => throw new NotSupportedException();

    public Task<BackendResult<bool>> LinkSocialAccountAsync(string accessToken, bool forceLink, CancellationToken cancellationToken = default) => throw new NotSupportedException();

    public Task<BackendResult<bool>> SendAccountRecoveryEmailAsync(string email, CancellationToken cancellationToken = default) => throw new NotSupportedException();

    public Task<BackendResult<bool>> UpdateDisplayNameAsync(string displayName, CancellationToken cancellationToken = default) => throw new NotSupportedException();

    /// <summary>The friends list, in the order they were added.</summary>
    public List<string> Friends { get; } = [];

    /// <summary>Realtime tokens handed out, one per request.</summary>
    public ConcurrentQueue<string> TokensIssued { get; } = new();

    public Task<BackendResult<IReadOnlyList<FriendInfo>>> GetFriendsAsync(bool includeSocialNetworkFriends, CancellationToken cancellationToken = default)
    {
        // Tests change this list while the game may be reading it. The result is built in full
        // inside the lock, so the caller gets a snapshot that later edits do not touch.
        lock (Friends)
        {
            return Task.FromResult(FailWith is { } message
                ? BackendResult<IReadOnlyList<FriendInfo>>.Failure("failed", message)
                : BackendResult<IReadOnlyList<FriendInfo>>.Success([.. Friends.Select(f => new FriendInfo(f, f, null))]));
        }
    }

    public Task<BackendResult<bool>> AddFriendAsync(string friendPlayerId, CancellationToken cancellationToken = default)
    {
        lock (Friends)
        {
            if (FailWith is { } message)
            {
                return Task.FromResult(BackendResult<bool>.Failure("failed", message));
            }

            // Adding a friend twice leaves one entry and still reports success.
            if (!Friends.Contains(friendPlayerId))
            {
                Friends.Add(friendPlayerId);
            }

            return Task.FromResult(BackendResult<bool>.Success(true));
        }
    }

    public Task<BackendResult<bool>> RemoveFriendAsync(string friendPlayerId, CancellationToken cancellationToken = default)
    {
        lock (Friends)
        {
            // With FailWith set, the && stops before Remove, so the list stays as it was.
            // Otherwise Remove itself tells whether the player was on it: false for an unknown id
            // gives the not_a_friend answer.
            return Task.FromResult(FailWith is null && Friends.Remove(friendPlayerId)
                ? BackendResult<bool>.Success(true)
                : BackendResult<bool>.Failure("not_a_friend", "This player is not on the friends list."));
        }
    }

    public Task<BackendResult<string>> GetRealtimeTokenAsync(string applicationId, CancellationToken cancellationToken = default)
    {
        // Tokens are numbered by how many were issued before, so the first is "token-1" and the
        // second "token-2". A test can tell from the number whether a new one was requested.
        var token = "token-" + (TokensIssued.Count + 1);
        TokensIssued.Enqueue(token);
        return Task.FromResult(BackendResult<string>.Success(token));
    }
}
