namespace Kavarix.Services.Backend;

/// <summary>
/// The hosted game backend: accounts, per-player records, friends, display names and tokens for the
/// realtime and chat services. Every call answers on a thread-pool thread; the game hands the answer to
/// its main loop.
/// </summary>
public interface IGameBackend
{
    /// <summary>Title identifier sent with every login.</summary>
    string TitleId { get; set; }

    /// <summary>Player id of the last successful login, or null.</summary>
    string? PlayerId { get; }

    /// <summary>Session token of the last successful login, or null. Never logged.</summary>
    string? SessionToken { get; }

    Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(string customId, bool createAccount, CancellationToken cancellationToken = default);

    Task<BackendResult<LoginResult>> LoginWithUsernameAsync(string username, string password, CancellationToken cancellationToken = default);

    Task<BackendResult<LoginResult>> RegisterAsync(string username, string email, string password, string displayName, CancellationToken cancellationToken = default);

    Task<BackendResult<LoginResult>> LoginWithSocialTokenAsync(string accessToken, bool createAccount, CancellationToken cancellationToken = default);

    /// <summary>Links the social-network account to the logged-in account, taking it over from any other account when <paramref name="forceLink"/>.</summary>
    Task<BackendResult<bool>> LinkSocialAccountAsync(string accessToken, bool forceLink, CancellationToken cancellationToken = default);

    /// <summary>Links as <see cref="LinkSocialAccountAsync"/> and answers the coins the server credited for it: the bonus on an account's first link, else 0.</summary>
    async Task<BackendResult<int>> LinkSocialAccountWithBonusAsync(string accessToken, bool forceLink, CancellationToken cancellationToken = default)
    {
        var linked = await LinkSocialAccountAsync(accessToken, forceLink, cancellationToken);
        return linked.Ok ? BackendResult<int>.Success(0) : BackendResult<int>.Failure(linked.Error!.Code, linked.Error.Message);
    }

    Task<BackendResult<bool>> SendAccountRecoveryEmailAsync(string email, CancellationToken cancellationToken = default);

    Task<BackendResult<bool>> UpdateDisplayNameAsync(string displayName, CancellationToken cancellationToken = default);

    Task<BackendResult<IReadOnlyDictionary<string, UserDataRecord>>> GetUserDataAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>Writes the given keys of the caller's own record; other keys stay as they are.</summary>
    Task<BackendResult<bool>> UpdateUserDataAsync(IReadOnlyDictionary<string, string> values, UserDataPermission permission, CancellationToken cancellationToken = default);

    Task<BackendResult<IReadOnlyList<FriendInfo>>> GetFriendsAsync(bool includeSocialNetworkFriends, CancellationToken cancellationToken = default);

    Task<BackendResult<bool>> AddFriendAsync(string friendPlayerId, CancellationToken cancellationToken = default);

    Task<BackendResult<bool>> RemoveFriendAsync(string friendPlayerId, CancellationToken cancellationToken = default);

    /// <summary>Issues a token for the realtime and chat services of the given application.</summary>
    Task<BackendResult<string>> GetRealtimeTokenAsync(string applicationId, CancellationToken cancellationToken = default);

    /// <summary>
    /// A short-lived token for a page the player opens in the browser (<see cref="LinkTokenPurposes"/>); it goes
    /// into the page address as the query parameter "token". Never logged.
    /// </summary>
    Task<BackendResult<string>> GetLinkTokenAsync(string purpose, CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<string>.Failure("not_supported", "This backend issues no link tokens."));

    /// <summary>Which sandboxes the server runs (the code dialog offers the local messages page only when messages are).</summary>
    Task<BackendResult<ServerSandboxes>> GetSandboxesAsync(CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<ServerSandboxes>.Failure("not_supported", "This backend runs no sandboxes."));

    /// <summary>Asks for a new verification code (the code dialog's resend button); "too_many_requests" when asked too often.</summary>
    Task<BackendResult<bool>> ResendVerificationCodeAsync(CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<bool>.Failure("not_supported", "This backend cannot resend codes."));

    /// <summary>
    /// Test coins for the logged-in player, credited by the server as their own ledger row; answers how many.
    /// "test_grants_off" unless the server allows test grants.
    /// </summary>
    Task<BackendResult<int>> GrantTestCoinsAsync(CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<int>.Failure("not_supported", "This backend grants no test coins."));

    /// <summary>
    /// Buys a pack of the chat shop: <paramref name="recordKey"/> "Chats" (phrases) or "Emoji", <paramref name="pack"/>
    /// its number in that list. The server charges and records it together; "already_owned" or "not_enough_coins"
    /// when it does neither. Answers the new balance and the kind's record value.
    /// </summary>
    Task<BackendResult<PackPurchase>> BuyPackAsync(string recordKey, int pack, CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<PackPurchase>.Failure("not_supported", "This backend sells no packs."));

    /// <summary>The fortune wheel as the server runs it, with the time left to the next free spin on its clock.</summary>
    Task<BackendResult<WheelState>> GetWheelAsync(CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<WheelState>.Failure("not_supported", "This backend runs no wheel."));

    /// <summary>A spin decided and credited by the server; "wheel_not_ready" or "not_enough_coins" when it is refused.</summary>
    Task<BackendResult<WheelSpin>> SpinWheelAsync(bool paid, CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<WheelSpin>.Failure("not_supported", "This backend runs no wheel."));

    /// <summary>The reward for inviting a friend: paid once per friend and up to a daily cap, else 0 coins.</summary>
    Task<BackendResult<RewardPaid>> ClaimInviteRewardAsync(string friendId, CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<RewardPaid>.Failure("not_supported", "This backend pays no rewards."));

    /// <summary>The reward for sharing a result: paid up to a daily cap, else 0 coins.</summary>
    Task<BackendResult<RewardPaid>> ClaimShareRewardAsync(CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<RewardPaid>.Failure("not_supported", "This backend pays no rewards."));

    /// <summary>Sets a new password with the reset code of the recovery e-mail.</summary>
    Task<BackendResult<bool>> ResetPasswordAsync(string resetCode, string newPassword, CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<bool>.Failure("not_supported", "This backend cannot reset passwords."));
}
