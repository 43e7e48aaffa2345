namespace Kavarix.Server.Storage;

/// <summary>An account of the hosted game backend; its id is the player id used everywhere else.</summary>
public sealed class Account
{
    public required string Id { get; set; }

    /// <summary>SHA-256 of the guest's custom id: the id is a login credential, so only its digest is kept.</summary>
    public string? CustomIdHash { get; set; }

    /// <summary>The username as typed (the player's phone number for ID accounts).</summary>
    public string? Username { get; set; }

    /// <summary>Lower-case username, unique, used for look-ups.</summary>
    public string? NormalizedUsername { get; set; }

    public string? Email { get; set; }

    /// <summary>Lower-case e-mail address, unique: one address, one account.</summary>
    public string? NormalizedEmail { get; set; }

    /// <summary>Salted slow hash (ASP.NET Core Identity's password hasher); never the password itself.</summary>
    public string? PasswordHash { get; set; }

    /// <summary>Carried by every token issued to the account; raising it (a password reset) ends all earlier sessions.</summary>
    public int SessionVersion { get; set; }

    /// <summary>Id of the newest password-reset code sent; only that code is valid, and only once.</summary>
    public string? PasswordResetId { get; set; }

    /// <summary>The title display name.</summary>
    public string? DisplayName { get; set; }

    public DateTimeOffset CreatedAt { get; set; }

    public DateTimeOffset LastLoginAt { get; set; }
}
