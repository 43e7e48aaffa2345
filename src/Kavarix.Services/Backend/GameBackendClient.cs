/*
 * Calls the game server's "/api/" routes and turns the outcomes into BackendResult values. Public
 * methods build a wire request and pass it to SendAsync, which adds the session token where
 * needed, sends, parses, and maps HTTP, network, timeout and JSON failures to error codes. Small
 * helpers then convert the wire answer to the type the caller sees. The login methods go through
 * LoginAsync, which stores the session that authorized calls depend on, so a login must succeed
 * before those calls are sent.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kavarix.Services.Backend;

/// <summary>
/// <see cref="IGameBackend"/> over HTTP and JSON. Failures never throw: they come back as a
/// <see cref="BackendError"/> whose code is the server's error code, "network", "timeout", "cancelled" or
/// "http_NNN". Tokens and passwords never reach the log.
/// </summary>
public sealed class GameBackendClient : IGameBackend
{
    /// <summary>
    /// Supplied by the caller and not disposed here; its base address and timeout apply to the
    /// calls made through this class.
    /// </summary>
    private readonly HttpClient _http;
    private readonly ILogger _logger;
    /// <summary>
    /// Null until the first successful login, then replaced as a whole by later ones. Volatile
    /// makes a new session visible to calls running on other threads; nothing in this class sets it
    /// back to null.
    /// </summary>
    private volatile Session? _session;

    /// <param name="http">A client whose base address is the server's root (the "/api/" routes are relative to it).</param>
    public GameBackendClient(HttpClient http, ILogger<GameBackendClient>? logger = null)
    {
        _http = http;
        // The cast gives both operands the common type ILogger; without it the ?? would not
        // compile, since NullLogger is not an ILogger<GameBackendClient>.
        _logger = (ILogger?)logger ?? NullLogger.Instance;
    }

    /// <summary>
    /// Read at the moment a login method is called, so set it before logging in; a later change
    /// affects the next login and not the current session.
    /// </summary>
    public string TitleId { get; set; } = "";

    public string? PlayerId => _session?.PlayerId;

    public string? SessionToken => _session?.Token;

    public Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(string customId, bool createAccount, CancellationToken cancellationToken = default) =>
        LoginAsync("api/auth/custom-id", new CustomIdLoginRequest(customId, createAccount, TitleId), cancellationToken);

    public Task<BackendResult<LoginResult>> LoginWithUsernameAsync(string username, string password, CancellationToken cancellationToken = default) =>
        LoginAsync("api/auth/login", new UsernameLoginRequest(username, password, TitleId), cancellationToken);

    /// <summary>
    /// An empty display name is sent as null, so the server sees it as not given. A successful
    /// registration also logs the player in, because it goes through LoginAsync.
    /// </summary>
    public Task<BackendResult<LoginResult>> RegisterAsync(string username, string email, string password, string displayName, CancellationToken cancellationToken = default) =>
        LoginAsync("api/auth/register", new RegisterRequest(username, email, password, string.IsNullOrEmpty(displayName) ? null : displayName, TitleId), cancellationToken);

    public Task<BackendResult<LoginResult>> LoginWithSocialTokenAsync(string accessToken, bool createAccount, CancellationToken cancellationToken = default) =>
        LoginAsync("api/auth/social", new SocialLoginRequest(accessToken, createAccount, TitleId), cancellationToken);

    /// <summary>
    /// Runs the bonus variant and drops the coin count, so both methods send the same request.
    /// Callers that want to show the bonus should use the other one.
    /// </summary>
    public async Task<BackendResult<bool>> LinkSocialAccountAsync(string accessToken, bool forceLink, CancellationToken cancellationToken = default)
    {
        var linked = await LinkSocialAccountWithBonusAsync(accessToken, forceLink, cancellationToken);
        return linked.Ok ? BackendResult<bool>.Success(true) : BackendResult<bool>.Failure(linked.Error!.Code, linked.Error.Message);
    }

    /// <summary>
    /// Replaces the interface's default implementation, which reports 0 coins, with the amount the
    /// server sends. The call needs a session, as the link is made to the logged-in account.
    /// </summary>
    public async Task<BackendResult<int>> LinkSocialAccountWithBonusAsync(string accessToken, bool forceLink, CancellationToken cancellationToken = default)
    {
        var result = await SendAsync<LinkSocialResponse>(HttpMethod.Post, "api/auth/link-social", new LinkSocialRequest(accessToken, forceLink), true, cancellationToken);
        return result.Ok ? BackendResult<int>.Success(result.Value!.BonusCoins) : BackendResult<int>.Failure(result.Error!.Code, result.Error.Message);
    }

    /// <summary>
    /// Sent without a session, like the password reset, since a player who lost the password cannot
    /// log in first.
    /// </summary>
    public async Task<BackendResult<bool>> SendAccountRecoveryEmailAsync(string email, CancellationToken cancellationToken = default) =>
        Done(await SendAsync<DoneResponse>(HttpMethod.Post, "api/auth/recovery", new RecoveryEmailRequest(email), false, cancellationToken));

    public async Task<BackendResult<bool>> ResetPasswordAsync(string resetCode, string newPassword, CancellationToken cancellationToken = default) =>
        Done(await SendAsync<DoneResponse>(HttpMethod.Post, "api/auth/reset-password", new ResetPasswordRequest(resetCode, newPassword), false, cancellationToken));

    public async Task<BackendResult<bool>> UpdateDisplayNameAsync(string displayName, CancellationToken cancellationToken = default) =>
        Done(await SendAsync<DoneResponse>(HttpMethod.Put, "api/players/me/display-name", new DisplayNameRequest(displayName), true, cancellationToken));

    public async Task<BackendResult<IReadOnlyDictionary<string, UserDataRecord>>> GetUserDataAsync(string playerId, CancellationToken cancellationToken = default)
    {
        // The id is escaped so that it stays a single path segment: "a/b" becomes "a%2Fb" instead
        // of addressing another route.
        var result = await SendAsync<UserDataResponse>(HttpMethod.Get, $"api/players/{Uri.EscapeDataString(playerId)}/data", null, true, cancellationToken);
        if (!result.Ok)
        {
            return BackendResult<IReadOnlyDictionary<string, UserDataRecord>>.Failure(result.Error!.Code, result.Error.Message);
        }

        // A missing or null data object becomes an empty dictionary rather than a failure. Keys
        // compare ordinally, so "Chats" and "chats" stay two entries.
        var data = (result.Value!.Data ?? []).ToDictionary(e => e.Key, e => new UserDataRecord(e.Value.Value, e.Value.LastUpdated, e.Value.Permission), StringComparer.Ordinal);
        return BackendResult<IReadOnlyDictionary<string, UserDataRecord>>.Success(data);
    }

    /// <summary>
    /// Copies the values into the Dictionary type the wire record requires, so the caller's
    /// collection is not held by the request. The one permission is sent for all the given keys.
    /// </summary>
    public async Task<BackendResult<bool>> UpdateUserDataAsync(IReadOnlyDictionary<string, string> values, UserDataPermission permission, CancellationToken cancellationToken = default) =>
        Done(await SendAsync<DoneResponse>(HttpMethod.Post, "api/players/me/data", new UpdateUserDataRequest(values.ToDictionary(StringComparer.Ordinal), permission), true, cancellationToken));

    public async Task<BackendResult<IReadOnlyList<FriendInfo>>> GetFriendsAsync(bool includeSocialNetworkFriends, CancellationToken cancellationToken = default)
    {
        // The flag is spelled out in lower case because formatting a C# bool directly would put
        // "True" or "False" in the query.
        var result = await SendAsync<FriendsResponse>(HttpMethod.Get, $"api/friends?includeSocial={(includeSocialNetworkFriends ? "true" : "false")}", null, true, cancellationToken);
        if (!result.Ok)
        {
            return BackendResult<IReadOnlyList<FriendInfo>>.Failure(result.Error!.Code, result.Error.Message);
        }

        // A null friend list counts as no friends, so callers get an empty list on success and
        // never a null one.
        var friends = (result.Value!.Friends ?? []).Select(f => new FriendInfo(f.FriendPlayerId, f.DisplayName, f.SocialNetworkId)).ToList();
        return BackendResult<IReadOnlyList<FriendInfo>>.Success(friends);
    }

    public async Task<BackendResult<bool>> AddFriendAsync(string friendPlayerId, CancellationToken cancellationToken = default) =>
        Done(await SendAsync<DoneResponse>(HttpMethod.Post, "api/friends", new AddFriendRequest(friendPlayerId), true, cancellationToken));

    public async Task<BackendResult<bool>> RemoveFriendAsync(string friendPlayerId, CancellationToken cancellationToken = default) =>
        Done(await SendAsync<DoneResponse>(HttpMethod.Delete, $"api/friends/{Uri.EscapeDataString(friendPlayerId)}", null, true, cancellationToken));

    public async Task<BackendResult<string>> GetRealtimeTokenAsync(string applicationId, CancellationToken cancellationToken = default) =>
        Token(await SendAsync<TokenResponse>(HttpMethod.Post, "api/tokens/realtime", new RealtimeTokenRequest(applicationId), true, cancellationToken));

    public async Task<BackendResult<string>> GetLinkTokenAsync(string purpose, CancellationToken cancellationToken = default) =>
        Token(await SendAsync<TokenResponse>(HttpMethod.Post, "api/tokens/link", new LinkTokenRequest(purpose), true, cancellationToken));

    /// <summary>
    /// Needs no session, so it can be asked before login.
    /// </summary>
    public async Task<BackendResult<ServerSandboxes>> GetSandboxesAsync(CancellationToken cancellationToken = default)
    {
        var result = await SendAsync<SandboxesResponse>(HttpMethod.Get, "api/sandboxes", null, false, cancellationToken);
        return result.Ok
            ? BackendResult<ServerSandboxes>.Success(new ServerSandboxes(result.Value!.Payments, result.Value.SocialNetwork, result.Value.Messages))
            : BackendResult<ServerSandboxes>.Failure(result.Error!.Code, result.Error.Message);
    }

    public async Task<BackendResult<bool>> ResendVerificationCodeAsync(CancellationToken cancellationToken = default) =>
        Done(await SendAsync<DoneResponse>(HttpMethod.Post, "api/verification/resend-code", null, true, cancellationToken));

    public async Task<BackendResult<int>> GrantTestCoinsAsync(CancellationToken cancellationToken = default)
    {
        var result = await SendAsync<TestGrantResponse>(HttpMethod.Post, "api/coins/test-grant", null, true, cancellationToken);
        return result.Ok ? BackendResult<int>.Success(result.Value!.Coins) : BackendResult<int>.Failure(result.Error!.Code, result.Error.Message);
    }

    /// <summary>
    /// The record key travels as the request's Kind. The balance and the owned value come from the
    /// server's answer; nothing is computed on this side.
    /// </summary>
    public async Task<BackendResult<PackPurchase>> BuyPackAsync(string recordKey, int pack, CancellationToken cancellationToken = default)
    {
        var result = await SendAsync<PackPurchaseResponse>(HttpMethod.Post, "api/shop/packs", new PackPurchaseRequest(recordKey, pack), true, cancellationToken);
        return result.Ok
            ? BackendResult<PackPurchase>.Success(new PackPurchase(result.Value!.Coins, result.Value.Owned))
            : BackendResult<PackPurchase>.Failure(result.Error!.Code, result.Error.Message);
    }


    public async Task<BackendResult<WheelState>> GetWheelAsync(CancellationToken cancellationToken = default)
    {
        var result = await SendAsync<WheelStateResponse>(HttpMethod.Get, "api/wheel", null, true, cancellationToken);
        if (!result.Ok)
        {
            return BackendResult<WheelState>.Failure(result.Error!.Code, result.Error.Message);
        }

        var wheel = result.Value!;
        var sectors = (wheel.Sectors ?? []).Select(s => new WheelSectorInfo(s.Reward, s.Weight)).ToList();
        // The wire carries plain seconds: a SecondsToFree of 90.5 becomes a TimeSpan of 1 minute
        // 30.5 seconds. It is the time left when the server answered, so a countdown has to start
        // from receipt.
        return BackendResult<WheelState>.Success(new WheelState(sectors, wheel.Cost, TimeSpan.FromSeconds(wheel.FreeIntervalSeconds), TimeSpan.FromSeconds(wheel.SecondsToFree), wheel.Coins));
    }

    /// <summary>
    /// The paid flag is the caller's whole input; sector, reward, cost and balance are taken from
    /// the answer, so a display should land on the returned sector.
    /// </summary>
    public async Task<BackendResult<WheelSpin>> SpinWheelAsync(bool paid, CancellationToken cancellationToken = default)
    {
        var result = await SendAsync<WheelSpinResponse>(HttpMethod.Post, "api/wheel/spin", new WheelSpinRequest(paid), true, cancellationToken);
        return result.Ok
            ? BackendResult<WheelSpin>.Success(new WheelSpin(result.Value!.Sector, result.Value.Reward, result.Value.Cost, result.Value.Coins, TimeSpan.FromSeconds(result.Value.SecondsToFree)))
            : BackendResult<WheelSpin>.Failure(result.Error!.Code, result.Error.Message);
    }

    public async Task<BackendResult<RewardPaid>> ClaimInviteRewardAsync(string friendId, CancellationToken cancellationToken = default) =>
        Reward(await SendAsync<RewardResponse>(HttpMethod.Post, "api/rewards/invite", new InviteRewardRequest(friendId), true, cancellationToken));

    public async Task<BackendResult<RewardPaid>> ClaimShareRewardAsync(CancellationToken cancellationToken = default) =>
        Reward(await SendAsync<RewardResponse>(HttpMethod.Post, "api/rewards/share", null, true, cancellationToken));

    /// <summary>
    /// An answer of 0 coins is still a success: it means that no reward was credited, for instance
    /// once the daily cap is reached.
    /// </summary>
    private static BackendResult<RewardPaid> Reward(BackendResult<RewardResponse> result) =>
        result.Ok ? BackendResult<RewardPaid>.Success(new RewardPaid(result.Value!.Coins, result.Value.Balance)) : BackendResult<RewardPaid>.Failure(result.Error!.Code, result.Error.Message);

    /// <summary>
    /// Reduces a call without a useful answer to true or an error. Success follows from the HTTP
    /// status and a readable body; a failure's code and message pass through unchanged.
    /// </summary>
    private static BackendResult<bool> Done(BackendResult<DoneResponse> result) =>
        result.Ok ? BackendResult<bool>.Success(true) : BackendResult<bool>.Failure(result.Error!.Code, result.Error.Message);

    /// <summary>
    /// A successful answer with a null or empty token becomes "bad_answer". Error is null in that
    /// case, which is why both fallbacks are needed; a real failure keeps its own code and message.
    /// </summary>
    private static BackendResult<string> Token(BackendResult<TokenResponse> result) =>
        result.Ok && !string.IsNullOrEmpty(result.Value!.Token)
            ? BackendResult<string>.Success(result.Value.Token)
            : BackendResult<string>.Failure(result.Error?.Code ?? "bad_answer", result.Error?.Message ?? "The server sent no token.");

    /// <summary>
    /// Shared end of the four login methods. It sends without authorization, so it works with no
    /// session and also while another one is active.
    /// </summary>
    private async Task<BackendResult<LoginResult>> LoginAsync<TRequest>(string path, TRequest request, CancellationToken cancellationToken)
    {
        var result = await SendAsync<LoginResponse>(HttpMethod.Post, path, request, false, cancellationToken);
        if (!result.Ok)
        {
            return BackendResult<LoginResult>.Failure(result.Error!.Code, result.Error.Message);
        }

        var login = result.Value!;
        // Both values are checked before the session is touched, so an incomplete answer, like a
        // failed request, leaves an earlier login in force.
        if (string.IsNullOrEmpty(login.PlayerId) || string.IsNullOrEmpty(login.SessionToken))
        {
            return BackendResult<LoginResult>.Failure("bad_answer", "The login answer lacks the player id or the session token.");
        }

        // Id and token are stored in one assignment, so a call that reads the session gets a
        // matching pair. The log line after it names the player id and leaves the token out.
        _session = new Session(login.PlayerId, login.SessionToken);
        _logger.LogInformation("Logged in as {PlayerId}", login.PlayerId);
        return BackendResult<LoginResult>.Success(new LoginResult(login.PlayerId, login.SessionToken, login.NewlyCreated));
    }

    /// <summary>
    /// Common path of the calls. T is the wire type of a successful answer; a null body sends no
    /// content, and authorized adds the bearer token.
    /// </summary>
    private async Task<BackendResult<T>> SendAsync<T>(HttpMethod method, string path, object? body, bool authorized, CancellationToken cancellationToken)
    {
        // The field is read once. A login finishing on another thread meanwhile cannot swap the
        // session between the null check and the header below.
        var session = _session;
        if (authorized && session is null)
        {
            // Fails locally, without a request to the server.
            return BackendResult<T>.Failure("not_logged_in", "Log in first.");
        }

        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            // The parameter is typed as object, so the runtime type is passed to have the
            // properties of the actual request record serialized.
            request.Content = JsonContent.Create(body, body.GetType(), options: BackendJson.Options);
        }

        if (authorized)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session!.Token);
        }

        try
        {
            // This overload returns after the body has been buffered, so the client's timeout
            // covers the download too.
            using var response = await _http.SendAsync(request, cancellationToken);
            if (!response.IsSuccessStatusCode)
            {
                // Runs inside the try, so a cancellation while the error body is read is still
                // reported as "cancelled".
                var error = await ReadErrorAsync(response, cancellationToken);
                _logger.LogInformation("Backend {Method} {Path} failed: {Code}", method, TrimQuery(path), error.Code);
                return new BackendResult<T>(default, error);
            }

            var value = await response.Content.ReadFromJsonAsync<T>(BackendJson.Options, cancellationToken);
            // Null results from a body holding the JSON literal null. A body with no bytes makes
            // the parser throw instead and ends in the JsonException branch, with the same code.
            return value is null ? BackendResult<T>.Failure("bad_answer", "The server answered with an empty body.") : BackendResult<T>.Success(value);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // Must stay ahead of the unfiltered catch below: HttpClient throws the same exception
            // type for its own timeout, and the caller's token is what tells the two apart.
            return BackendResult<T>.Failure("cancelled", "The request was cancelled.");
        }
        catch (OperationCanceledException)
        {
            return BackendResult<T>.Failure("timeout", "The server did not answer in time.");
        }
        catch (HttpRequestException e)
        {
            _logger.LogInformation("Backend {Method} {Path} unreachable: {Error}", method, TrimQuery(path), e.Message);
            return BackendResult<T>.Failure("network", e.Message);
        }
        catch (JsonException)
        {
            return BackendResult<T>.Failure("bad_answer", "The server's answer is not the expected JSON.");
        }
    }

    /// <summary>
    /// Prefers the server's own code and message and otherwise returns a fallback built from the
    /// status. A plain-text 503, such as the storage gate's, comes back as "http_503".
    /// </summary>
    private static async Task<BackendError> ReadErrorAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        var fallback = new BackendError($"http_{(int)response.StatusCode}", response.ReasonPhrase ?? response.StatusCode.ToString());
        // A 401 without a declared body length gets a clearer fallback. This does not skip the
        // read below: if a JSON error does arrive, its code still wins.
        if (response.StatusCode == HttpStatusCode.Unauthorized && response.Content.Headers.ContentLength is 0 or null)
        {
            fallback = new BackendError("unauthorized", "The session is missing or has expired.");
        }

        try
        {
            var error = await response.Content.ReadFromJsonAsync<ErrorResponse>(BackendJson.Options, cancellationToken);
            return error is { Error.Length: > 0 } ? new BackendError(error.Error, error.Message ?? "") : fallback;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException or InvalidOperationException)
        {
            // Unreadable error bodies end here, so the HTTP failure is reported rather than a
            // parsing problem. Cancellation is not in the filter and passes up to SendAsync.
            return fallback;
        }
    }

    /// <summary>
    /// Keeps query values out of the log: "api/friends?includeSocial=true" is logged as
    /// "api/friends". Ids within the path remain.
    /// </summary>
    private static string TrimQuery(string path) => path.Split('?')[0];

    /// <summary>
    /// Immutable, so it can be shared between threads. A record's ToString prints its members,
    /// token included, so keep instances out of log messages.
    /// </summary>
    private sealed record Session(string PlayerId, string Token);
}
