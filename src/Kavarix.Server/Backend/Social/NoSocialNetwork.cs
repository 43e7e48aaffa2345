namespace Kavarix.Server.Backend.Social;

/// <summary>Stands where no social network is configured: every access token is refused.</summary>
public sealed class NoSocialNetwork : ISocialNetwork
{
    public string Network => "none";

    public Task<SocialIdentity?> ValidateAccessTokenAsync(string accessToken, CancellationToken cancellationToken) =>
        Task.FromResult<SocialIdentity?>(null);

    public Task<bool> IsFriendAsync(string userId, string friendId, CancellationToken cancellationToken) => Task.FromResult(false);
}
