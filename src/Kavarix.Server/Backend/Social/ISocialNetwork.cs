namespace Kavarix.Server.Backend.Social;

/// <summary>A social network the server trusts for logins: it turns a player's access token into his identity.</summary>
public interface ISocialNetwork
{
    /// <summary>Name stored with each link, e.g. "sandbox".</summary>
    string Network { get; }

    /// <summary>The identity behind a valid access token, or null when the network rejects the token.</summary>
    Task<SocialIdentity?> ValidateAccessTokenAsync(string accessToken, CancellationToken cancellationToken);

    /// <summary>Whether <paramref name="friendId"/> is a friend of the network's user <paramref name="userId"/>, one he can invite.</summary>
    Task<bool> IsFriendAsync(string userId, string friendId, CancellationToken cancellationToken);
}
