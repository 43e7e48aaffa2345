/*
 * Defines the request and answer bodies that GameBackendClient writes and parses with
 * BackendJson.Options. The records carry data and no logic, and the client copies answers into its
 * own result types before callers see them. Property names become the JSON names, so renaming one
 * changes the protocol for both ends.
 */
namespace Kavarix.Services.Backend;

// The JSON bodies of the hosted backend under /api/ (camelCase on the wire), shared by the server and its client.
#pragma warning disable SA1649, SA1402 // the wire records of one protocol stay together

public sealed record CustomIdLoginRequest(string CustomId, bool CreateAccount, string? TitleId = null);

public sealed record UsernameLoginRequest(string Username, string Password, string? TitleId = null);

public sealed record RegisterRequest(string Username, string Email, string Password, string? DisplayName = null, string? TitleId = null);

public sealed record SocialLoginRequest(string AccessToken, bool CreateAccount, string? TitleId = null);

public sealed record LinkSocialRequest(string AccessToken, bool ForceLink);

public sealed record LinkSocialResponse(bool Done, int BonusCoins);

public sealed record RecoveryEmailRequest(string Email);

public sealed record ResetPasswordRequest(string Token, string NewPassword);

public sealed record DisplayNameRequest(string DisplayName);

public sealed record LoginResponse(string PlayerId, string SessionToken, bool NewlyCreated);

public sealed record UserDataRecordWire(string Value, DateTimeOffset LastUpdated, UserDataPermission Permission);

public sealed record UserDataResponse(string PlayerId, Dictionary<string, UserDataRecordWire> Data);

/// <summary>
/// One permission covers all the keys in the request; keys that need different permissions take
/// separate calls.
/// </summary>
public sealed record UpdateUserDataRequest(Dictionary<string, string> Data, UserDataPermission Permission);

public sealed record FriendWire(string FriendPlayerId, string DisplayName, string? SocialNetworkId);

public sealed record FriendsResponse(List<FriendWire> Friends);

public sealed record AddFriendRequest(string FriendPlayerId);

public sealed record RealtimeTokenRequest(string ApplicationId);

public sealed record LinkTokenRequest(string Purpose);

public sealed record TokenResponse(string Token, int ExpiresInSeconds);

public sealed record DoneResponse(bool Done);

/// <summary>
/// Error is the machine-readable code callers branch on; when it is empty, the client falls back to
/// a code made from the HTTP status.
/// </summary>
public sealed record ErrorResponse(string Error, string Message);

public sealed record SandboxesResponse(bool Payments, bool SocialNetwork, bool Messages);

public sealed record TestGrantResponse(int Coins);

/// <summary>
/// Kind carries the record key that BuyPackAsync receives, "Chats" or "Emoji".
/// </summary>
public sealed record PackPurchaseRequest(string Kind, int Pack);

public sealed record PackPurchaseResponse(long Coins, string Owned);
