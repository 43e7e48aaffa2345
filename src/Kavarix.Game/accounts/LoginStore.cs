using Kavarix.Engine;

namespace Kavarix.Game.Accounts;

/// <summary>
/// What the device remembers about the login. The kind of login and the username are plain preferences; the
/// guest identifier, the password and the social-network access token are credentials and live only in the
/// protected store.
/// </summary>
public sealed class LoginStore(GameLoop loop)
{
    public const string LoggedTypeKey = "LoggedType";
    public const string UniqueIdentifierKey = "unique_identifier";
    public const string PhoneNumberKey = "phone_number";
    public const string PasswordKey = "password";
    public const string EmailAccountKey = "email_account";
    public const string InviteCodeKey = "invite_code";
    public const string ReferralCodeKey = "referral_code";
    public const string UserStatusKey = "user_status";
    public const string SocialAccessTokenKey = "social_access_token";

    public const string Guest = "Guest";
    public const string EmailAccount = "EmailAccount";
    public const string Facebook = "Facebook";

    public bool HasLoggedType => loop.Preferences.HasKey(LoggedTypeKey);

    public string LoggedType
    {
        get => loop.Preferences.GetString(LoggedTypeKey);
        set => loop.Preferences.SetString(LoggedTypeKey, value);
    }

    public string? UniqueIdentifier
    {
        get => loop.Secrets.Get(UniqueIdentifierKey);
        set => SetSecret(UniqueIdentifierKey, value);
    }

    public string? Password
    {
        get => loop.Secrets.Get(PasswordKey);
        set => SetSecret(PasswordKey, value);
    }

    public string? SocialAccessToken
    {
        get => loop.Secrets.Get(SocialAccessTokenKey);
        set => SetSecret(SocialAccessTokenKey, value);
    }

    public string? PhoneNumber
    {
        get => loop.Preferences.HasKey(PhoneNumberKey) ? loop.Preferences.GetString(PhoneNumberKey) : null;
        set => SetText(PhoneNumberKey, value);
    }

    public string? EmailAddress
    {
        get => loop.Preferences.HasKey(EmailAccountKey) ? loop.Preferences.GetString(EmailAccountKey) : null;
        set => SetText(EmailAccountKey, value);
    }

    /// <summary>Username and password to resume an ID login with, or null when the device holds no complete pair.</summary>
    public (string Username, string Password)? StoredCredentials =>
        PhoneNumber is { Length: > 0 } username && Password is { Length: > 0 } password ? (username, password) : null;

    public void SetText(string key, string? value)
    {
        if (value is null)
        {
            loop.Preferences.DeleteKey(key);
        }
        else
        {
            loop.Preferences.SetString(key, value);
        }
    }

    public void Save() => loop.Preferences.Save();

    /// <summary>A refused password is forgotten, so the next start shows the form instead of failing again.</summary>
    public void ForgetPassword()
    {
        loop.Secrets.Delete(PasswordKey);
        if (LoggedType == EmailAccount)
        {
            loop.Preferences.DeleteKey(LoggedTypeKey);
        }

        Save();
    }

    /// <summary>Everything the device remembers, credentials included (logout and user switch).</summary>
    public void ForgetAll()
    {
        loop.Preferences.DeleteAll();
        loop.Secrets.DeleteAll();
        loop.Preferences.Save();
    }

    private void SetSecret(string key, string? value)
    {
        if (value is null)
        {
            loop.Secrets.Delete(key);
        }
        else
        {
            loop.Secrets.Set(key, value);
        }
    }
}
