namespace Kavarix.Services.Realtime;

/// <summary>
/// Custom authentication values: the user id and the parameters "username" and "Token".
/// The token is sent to the server only, never logged or shown.
/// </summary>
public sealed class RealtimeAuthentication
{
    public const string UserNameParameter = "username";
    public const string TokenParameter = "Token";

    public RealtimeAuthentication(string userId)
    {
        UserId = userId;
    }

    public string UserId { get; }

    public Dictionary<string, string> Parameters { get; } = [];

    public RealtimeAuthentication AddAuthParameter(string key, string value)
    {
        Parameters[key] = value;
        return this;
    }

    public string? Token => Parameters.GetValueOrDefault(TokenParameter);

    public override string ToString() => "RealtimeAuthentication(" + UserId + ")";
}
