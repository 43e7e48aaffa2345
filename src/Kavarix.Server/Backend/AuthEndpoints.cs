/*
 * Maps the /api/auth routes to AccountService. Handlers first check the shape of the request and
 * refuse bad input themselves, so the service is called only with values that passed. Request
 * parameters are nullable, which lets a missing body reach that check. Logins and registration
 * share Answer for their response, and Failure turns the service's error codes into HTTP statuses.
 * Linking a social user is the one route that demands a session, because it changes the caller's
 * own account.
 */
using Kavarix.Server.Identity;
using Kavarix.Services.Backend;

namespace Kavarix.Server.Backend;

/// <summary>Logins, registration, social links and account recovery under /api/auth.</summary>
public static class AuthEndpoints
{
    public static void MapAuth(this RouteGroupBuilder api)
    {
        // Adds to the group's own prefix, so "/custom-id" is served as /api/auth/custom-id.
        var auth = api.MapGroup("/auth");

        auth.MapPost("/custom-id", async (CustomIdLoginRequest? request, AccountService accounts, CancellationToken ct) =>
        {
            if (request is null || !InputRules.IsText(request.CustomId, 1, InputRules.MaxCustomId))
            {
                return ApiResults.BadRequest($"customId must be 1 to {InputRules.MaxCustomId} characters.");
            }

            return Answer(accounts, await accounts.LoginWithCustomIdAsync(request.CustomId, request.CreateAccount, ct));
        });

        auth.MapPost("/register", async (RegisterRequest? request, AccountService accounts, CancellationToken ct) =>
        {
            // The order matters: the search for blanks runs last, on a request and username that
            // have passed the tests before it.
            if (request is null
                || !InputRules.IsText(request.Username, InputRules.MinUsername, InputRules.MaxUsername)
                || request.Username.Any(char.IsWhiteSpace))
            {
                return ApiResults.BadRequest($"username must be {InputRules.MinUsername} to {InputRules.MaxUsername} characters without blanks.");
            }

            if (!InputRules.IsEmail(request.Email))
            {
                return ApiResults.BadRequest("email is not a valid e-mail address.");
            }

            if (!IsPassword(request.Password))
            {
                return ApiResults.BadRequest($"password must be {InputRules.MinPassword} to {InputRules.MaxPassword} characters.");
            }

            // The display name is optional: null is accepted, but an empty one is refused because
            // the minimum is 1.
            if (request.DisplayName is not null && !InputRules.IsText(request.DisplayName, 1, InputRules.MaxDisplayName))
            {
                return ApiResults.BadRequest($"displayName must be 1 to {InputRules.MaxDisplayName} characters.");
            }

            return Answer(accounts, await accounts.RegisterAsync(request.Username, request.Email, request.Password, request.DisplayName, ct));
        });

        auth.MapPost("/login", async (UsernameLoginRequest? request, AccountService accounts, CancellationToken ct) =>
        {
            // Malformed input gets the same 401 as a wrong password instead of a hint about the
            // rules, and it reaches neither the hashing nor the backoff.
            if (request is null || !InputRules.IsText(request.Username, 1, InputRules.MaxUsername) || !IsPassword(request.Password))
            {
                return ApiResults.Unauthorized("invalid_credentials", "Invalid username or password.");
            }

            return Answer(accounts, await accounts.LoginWithUsernameAsync(request.Username, request.Password, ct));
        });

        auth.MapPost("/social", async (SocialLoginRequest? request, AccountService accounts, CancellationToken ct) =>
        {
            if (request is null || !InputRules.IsText(request.AccessToken, 1, InputRules.MaxToken))
            {
                return ApiResults.BadRequest("accessToken is required.");
            }

            return Answer(accounts, await accounts.LoginWithSocialAsync(request.AccessToken, request.CreateAccount, ct));
        });

        auth.MapPost("/link-social", async (LinkSocialRequest? request, HttpContext context, AccountService accounts, CancellationToken ct) =>
        {
            if (request is null || !InputRules.IsText(request.AccessToken, 1, InputRules.MaxToken))
            {
                return ApiResults.BadRequest("accessToken is required.");
            }

            // The account comes from the session token and not from the body, so a caller can link
            // only his own.
            var outcome = await accounts.LinkSocialAsync(context.User.PlayerId(), request.AccessToken, request.ForceLink, ct);
            // Does not go through Answer: the caller is signed in already and needs the credited
            // coins, not a new session.
            return outcome.Ok ? Results.Json(new LinkSocialResponse(true, outcome.BonusCoins), BackendJson.Options) : Failure(outcome);
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        auth.MapPost("/recovery", async (RecoveryEmailRequest? request, AccountService accounts, CancellationToken ct) =>
        {
            if (request is null || !InputRules.IsEmail(request.Email))
            {
                return ApiResults.BadRequest("email is not a valid e-mail address.");
            }

            return await accounts.SendRecoveryEmailAsync(request.Email, ct)
                ? ApiResults.Done()
                : ApiResults.NotFound("email_not_found", "Account with specified email doesn't exist");
        });

        auth.MapPost("/reset-password", async (ResetPasswordRequest? request, AccountService accounts, CancellationToken ct) =>
        {
            // The new password is held to the same limits as at registration.
            if (request is null || !InputRules.IsText(request.Token, 1, InputRules.MaxToken) || !IsPassword(request.NewPassword))
            {
                return ApiResults.BadRequest($"token and a newPassword of {InputRules.MinPassword} to {InputRules.MaxPassword} characters are required.");
            }

            return await accounts.ResetPasswordAsync(request.Token, request.NewPassword, ct)
                ? ApiResults.Done()
                : ApiResults.Unauthorized("invalid_token", "The reset code is not valid or has expired.");
        });
    }

    /// <summary>
    /// Shared by registration, login and reset, so a password that could be set is not turned away
    /// by the login's shape check. Null does not match the pattern and fails.
    /// </summary>
    private static bool IsPassword(string? password) => password is { Length: >= InputRules.MinPassword and <= InputRules.MaxPassword };

    /// <summary>
    /// PlayerId is not null when Ok is true, which is what the null-forgiving marks rely on. New
    /// and existing accounts get the same status; NewlyCreated tells them apart.
    /// </summary>
    private static IResult Answer(AccountService accounts, AccountService.Outcome outcome) =>
        outcome.Ok
            ? Results.Json(new LoginResponse(outcome.PlayerId!, accounts.IssueSession(outcome.PlayerId!), outcome.NewlyCreated), BackendJson.Options)
            : Failure(outcome);

    /// <summary>
    /// The strings must match the codes AccountService writes. Codes without a case of their own
    /// answer 409, as username_taken, email_taken and link_taken do, so a new code that needs
    /// another status needs a case here.
    /// </summary>
    private static IResult Failure(AccountService.Outcome outcome) => outcome.ErrorCode switch
    {
        "invalid_credentials" or "invalid_social_token" => ApiResults.Unauthorized(outcome.ErrorCode, outcome.Message!),
        "account_not_found" => ApiResults.NotFound(outcome.ErrorCode, outcome.Message!),
        _ => ApiResults.Conflict(outcome.ErrorCode ?? "conflict", outcome.Message ?? "The request conflicts with the stored state."),
    };
}
