namespace Kavarix.Server.Storage;

/// <summary>Whether the player's phone number has been confirmed with a one-time code.</summary>
public enum VerificationStatus
{
    Unverified = 0,
    Verified = 1,
}
