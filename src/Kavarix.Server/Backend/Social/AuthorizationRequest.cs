using Microsoft.Extensions.Primitives;

namespace Kavarix.Server.Backend.Social;

/// <summary>
/// What a client asks the sign-in page for (OAuth 2 authorization code with PKCE, S256 only). The code goes back
/// only to a loopback address on 127.0.0.1, the kind a desktop program listens on.
/// </summary>
public sealed record AuthorizationRequest(string ClientId, string RedirectUri, string State, string CodeChallenge, string Scope)
{
    public const int MaxState = 256;

    /// <summary>The request, or the sentence saying why it is refused.</summary>
    public static (AuthorizationRequest? Request, string? Error) Read(Func<string, StringValues> field)
    {
        string? One(string name) => field(name) is { Count: 1 } values ? values[0] : null;

        var clientId = One("client_id");
        var redirectUri = One("redirect_uri");
        var state = One("state");
        var challenge = One("code_challenge");
        var scope = One("scope") ?? "";
        if (clientId != SandboxSocialNetwork.ClientId)
        {
            return (null, "This application is not known to the sandbox social network.");
        }

        if (!IsLoopbackRedirect(redirectUri))
        {
            return (null, "The sign-in can only return to a program on this computer (http://127.0.0.1 with a port).");
        }

        if (One("response_type") != "code" || One("code_challenge_method") != "S256" || !IsVerifierLike(challenge) || challenge!.Length != 43)
        {
            return (null, "The sign-in request lacks its code challenge (S256).");
        }

        if (!InputRules.IsText(state, 1, MaxState) || !InputRules.IsText(scope, 0, 256))
        {
            return (null, "The sign-in request lacks its state.");
        }

        return (new AuthorizationRequest(clientId, redirectUri!, state!, challenge, scope), null);
    }

    public static bool IsLoopbackRedirect(string? value) =>
        value is { Length: <= 256 }
        && Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && uri.Scheme == Uri.UriSchemeHttp
        && uri.Host == "127.0.0.1"
        && value.StartsWith("http://127.0.0.1:", StringComparison.Ordinal)
        && uri.UserInfo.Length == 0
        && uri.Query.Length == 0
        && uri.Fragment.Length == 0;

    /// <summary>The characters and length a PKCE verifier (and an S256 challenge) may have.</summary>
    public static bool IsVerifierLike(string? value) =>
        value is { Length: >= 43 and <= 128 } && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~');

    /// <summary>The loopback origin the page's form may send the browser back to.</summary>
    public string RedirectOrigin => new Uri(RedirectUri).GetLeftPart(UriPartial.Authority);
}
