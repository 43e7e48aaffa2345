namespace Kavarix.Game.Accounts;

/// <summary>
/// The social network's side of a login: the sign-in itself (in the system browser on the desktop) and the
/// profile behind an access token. Calls never throw; they answer on any thread.
/// </summary>
public interface ISocialSignIn
{
    Task<SocialSignInResult> SignInAsync(CancellationToken cancellationToken);

    /// <summary>The name and picture behind the token, or null when the network refuses it.</summary>
    Task<SocialProfile?> GetProfileAsync(string accessToken, CancellationToken cancellationToken);
}

public enum SocialSignInOutcome
{
    SignedIn,
    Cancelled,
    Failed,
}

/// <summary>How a sign-in ended; the access token is a credential and is never logged.</summary>
public sealed record SocialSignInResult(SocialSignInOutcome Outcome, string? AccessToken = null, string? UserId = null, IReadOnlyList<string>? GrantedPermissions = null);

public sealed record SocialProfile(string UserId, string Name, string PictureUrl);
