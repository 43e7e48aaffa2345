namespace Kavarix.Services.Backend;

public enum UserDataPermission
{
    Private = 0,
    Public = 1,
}

/// <summary>One entry of a player's key/value record.</summary>
public sealed record UserDataRecord(string Value, DateTimeOffset LastUpdated, UserDataPermission Permission);

/// <summary>What every successful login answers: the account and a signed session token.</summary>
public sealed record LoginResult(string PlayerId, string SessionToken, bool NewlyCreated);

/// <summary>One friend of the caller as the backend lists them.</summary>
public sealed record FriendInfo(string FriendPlayerId, string DisplayName, string? SocialNetworkId);

/// <summary>The stand-ins a server runs instead of outside providers (see <see cref="SandboxPages"/>).</summary>
public sealed record ServerSandboxes(bool Payments, bool SocialNetwork, bool Messages);

/// <summary>A bought pack: the balance after it and the record value of its kind ("Chats" or "Emoji").</summary>
public sealed record PackPurchase(long Coins, string Owned);
