/*
 * Plays a whole OAuth login and a small graph API against SandboxSocialNetwork, which holds the
 * users and codes. The authorize GET shows a form, its POST makes a user and redirects back with a
 * code, the token path trades that code for an access token, and the graph paths expect that token
 * in the Authorization header. No handler keeps state between requests: the authorization request
 * travels from GET to POST in hidden form fields. Failures on the sign-in pages are answered with
 * HTML, those on the token and graph paths with JSON.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kavarix.Server.Dashboard;
using Kavarix.Server.Hosting;
using Kavarix.Server.Storage;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.WebUtilities;

namespace Kavarix.Server.Backend.Social;

/// <summary>
/// The sandbox network's own side: the sign-in page (authorize), the code exchange (token), the graph requests the
/// game sends ("me", "me/invitable_friends", and the app requests that invite a friend) and the picture host. Mapped
/// only when "Sandbox:SocialNetwork" is on.
/// </summary>
public static class SandboxSocialEndpoints
{
    public const string AuthorizePath = "/sandbox/social/oauth/authorize";
    public const string TokenPath = "/sandbox/social/oauth/token";
    public const string GraphPath = "/sandbox/social/graph/";
    public const string AppRequestsPath = GraphPath + "me/apprequests";

    /// <summary>Most recipients of one app request, and the longest message.</summary>
    public const int MaxRecipients = 50;
    public const int MaxMessage = 200;

    public static void MapSandboxSocial(this WebApplication app)
    {
        app.MapGet(AuthorizePath, (HttpContext context) =>
        {
            // Read takes a lookup function, so the query here and the form in the POST pass
            // through the same checks. A refusal is shown as a page because, without a request,
            // there is no checked address to redirect to.
            var (request, error) = AuthorizationRequest.Read(name => context.Request.Query[name]);
            return request is null
                ? SandboxPage.Message("Sign-in refused", error!, StatusCodes.Status400BadRequest)
                : SignInPage(context, request, "", 0, null);
        });

        app.MapPost(AuthorizePath, async (HttpContext context, SandboxSocialNetwork network, IAntiforgery antiforgery) =>
        {
            // The form is read before the antiforgery check, which looks for its token in the form
            // too, so an unreadable body ends here with a plain message.
            if (await FormBodies.ReadAsync(context.Request, context.RequestAborted) is not { } form)
            {
                return SandboxPage.Message("Sign-in refused", "The sign-in form was not sent or could not be read.", StatusCodes.Status400BadRequest);
            }

            if (!await antiforgery.IsRequestValidAsync(context))
            {
                return SandboxPage.Message("Sign-in expired", "This sign-in form has expired or did not come from this page. Start the sign-in again from the game.", StatusCodes.Status400BadRequest);
            }

            // The hidden fields come back from the browser and may have been changed, so the
            // request is read and checked afresh before its redirect address is used.
            var (request, error) = AuthorizationRequest.Read(name => form[name]);
            if (request is null)
            {
                return SandboxPage.Message("Sign-in refused", error!, StatusCodes.Status400BadRequest);
            }

            // Any action other than "allow", a missing one included, counts as a cancel. This
            // stands before the name and picture checks so that Cancel works on an empty form, and
            // no user is created.
            if (form["action"] != "allow")
            {
                return Results.Redirect(QueryHelpers.AddQueryString(request.RedirectUri, new Dictionary<string, string?> { ["error"] = "access_denied", ["state"] = request.State }));
            }

            var name = form["name"].ToString().Trim();
            // A missing, non-numeric or out-of-range picture becomes -1: with 8 pictures "7" stays
            // 7 and "8" gives -1. The refusal waits until the name is checked, and Math.Max turns
            // -1 into 0 when the form is shown again for a bad name.
            var picture = int.TryParse(form["picture"], out var p) && p is >= 0 and < SandboxPictures.Count ? p : -1;
            if (!InputRules.IsText(name, 1, InputRules.MaxDisplayName))
            {
                return SignInPage(context, request, name, Math.Max(picture, 0), $"Enter a name of 1 to {InputRules.MaxDisplayName} characters.");
            }

            if (picture < 0)
            {
                return SignInPage(context, request, name, 0, "Pick a picture.");
            }

            // Each accepted submit creates another user, even with the same name. The state goes
            // back unchanged so the client can match the answer to its request, and AddQueryString
            // encodes the values and keeps a query the address already has.
            var code = await network.SignInAsync(request, name, picture, context.RequestAborted);
            return Results.Redirect(QueryHelpers.AddQueryString(request.RedirectUri, new Dictionary<string, string?> { ["code"] = code, ["state"] = request.State }));
        });

        app.MapPost(TokenPath, async (HttpContext context, SandboxSocialNetwork network) =>
        {
            if (await FormBodies.ReadAsync(context.Request, context.RequestAborted) is not { } form)
            {
                return TokenError("invalid_request", "Send the exchange as a form.");
            }

            // A field that is absent or sent more than once reads as "", so it fails the checks
            // that follow: "code=a&code=b" has a count of 2 and ends as invalid_request.
            string One(string name) => form[name] is { Count: 1 } values ? values[0] ?? "" : "";
            if (One("grant_type") != "authorization_code")
            {
                return TokenError("unsupported_grant_type", "Only authorization_code is supported.");
            }

            var code = One("code");
            var verifier = One("code_verifier");
            // Malformed values must be turned away before ExchangeAsync, which uses up a known
            // code even when the exchange fails. A request refused here leaves the code usable.
            // Codes made by SignInAsync are 32 bytes in base64url, 43 characters, well inside the
            // limit.
            if (code.Length is 0 or > 128 || !AuthorizationRequest.IsVerifierLike(verifier))
            {
                return TokenError("invalid_request", "code and code_verifier are required.");
            }

            // Null covers every reason for refusal, so the client gets one answer and is not told
            // which value was wrong.
            var token = await network.ExchangeAsync(code, One("client_id"), One("redirect_uri"), verifier, context.RequestAborted);
            if (token is null)
            {
                return TokenError("invalid_grant", "The code is unknown, used, expired, or was issued for another client, address or verifier.");
            }

            // Keeps the access token out of browser and proxy caches.
            context.Response.Headers.CacheControl = "no-store";
            // The lifetime is sent in seconds: 30 days give 2,592,000.
            return Results.Json(new JsonObject
            {
                ["access_token"] = token,
                ["token_type"] = "Bearer",
                ["expires_in"] = (int)SandboxSocialNetwork.AccessTokenLifetime.TotalSeconds,
            });
        });

        app.MapPost(AppRequestsPath, async (HttpContext context, SandboxSocialNetwork network) =>
        {
            if (await CallerAsync(context, network) is not { } user)
            {
                return GraphError(StatusCodes.Status401Unauthorized, "The access token is not valid.");
            }

            // Both fields must occur exactly once; several recipients go into the single "to"
            // value, not into repeated fields.
            if (await FormBodies.ReadAsync(context.Request, context.RequestAborted) is not { } form || form["message"] is not { Count: 1 } message || form["to"] is not { Count: 1 } to)
            {
                return GraphError(StatusCodes.Status400BadRequest, "Send message and to (ids separated by commas) as a form.");
            }

            // Blank entries are dropped and duplicates kept: "a, ,b,a" gives three recipients, and
            // "," gives none and is refused below. Duplicates therefore count towards
            // MaxRecipients.
            var recipients = (to[0] ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            if (!InputRules.IsText(message[0], 1, MaxMessage) || recipients.Length is 0 or > MaxRecipients)
            {
                return GraphError(StatusCodes.Status400BadRequest, $"A request has a message of 1 to {MaxMessage} characters and 1 to {MaxRecipients} recipients.");
            }

            // All recipients are checked before the answer is built, so one who is not a friend
            // refuses the whole request.
            foreach (var recipient in recipients)
            {
                if (!await network.IsFriendAsync(user.Id, recipient, context.RequestAborted))
                {
                    return GraphError(StatusCodes.Status400BadRequest, "A request goes only to friends.");
                }
            }

            // The request id is 8 random bytes written as 16 lowercase hex digits. It appears only
            // in this answer; the handler stores nothing under it.
            return Results.Json(new JsonObject
            {
                ["request"] = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant(),
                ["to"] = new JsonArray([.. recipients.Select(r => (JsonNode)r)]),
            });
        });

        app.MapGet(GraphPath + "{**path}", async (string path, HttpContext context, SandboxSocialNetwork network) =>
        {
            var user = await CallerAsync(context, network);
            if (user is null)
            {
                return GraphError(StatusCodes.Status401Unauthorized, "The access token is not valid.");
            }

            // The field list is checked before the path, so an unknown field on an unknown path
            // gives 400, not 404.
            var fields = GraphFields.Parse(context.Request.Query["fields"]);
            if (fields is null)
            {
                return GraphError(StatusCodes.Status400BadRequest, "Only the fields id, name and picture are known.");
            }

            // A trailing slash is ignored, so "me/" equals "me", but the match is case-sensitive
            // and "Me" ends in the 404.
            switch (path.TrimEnd('/'))
            {
                case "me":
                    return Results.Json(Person(context.Request, fields, user.Id, user.Name, user.Picture));
                case "me/invitable_friends":
                    // A missing, unreadable, zero or negative limit becomes 25, more than the
                    // number of names, so the whole list is returned; a limit of 2 gives the first
                    // two.
                    var limit = int.TryParse(context.Request.Query["limit"], out var l) && l > 0 ? l : 25;
                    // Pictures follow on from the user's own and wrap around: for picture 6 the
                    // six friends get 7, 0, 1, 2, 3 and 4. The offsets 1 to 6 stay below the 8
                    // pictures, so no friend shares the user's picture or another friend's.
                    var friends = new JsonArray([.. SandboxSocialNetwork.InvitableNames.Take(limit).Select((name, i) =>
                        (JsonNode)Person(context.Request, fields, SandboxSocialNetwork.InvitableId(i), name, (user.Picture + i + 1) % SandboxPictures.Count))]);
                    return Results.Json(new JsonObject { ["data"] = friends });
                default:
                    return GraphError(StatusCodes.Status404NotFound, "Unknown graph path.");
            }
        });

        app.MapGet(SandboxPictures.PathPrefix + "{index:int}.png", (int index, HttpContext context) =>
        {
            // The route constraint admits any integer, negative ones included, so the range check
            // is left to Read, which gives null outside it.
            var bytes = SandboxPictures.Read(index);
            if (bytes is null)
            {
                return Results.NotFound();
            }

            // A client may reuse the picture for a day (86,400 seconds); the bytes are loaded once
            // and do not change while the server runs.
            context.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.Bytes(bytes, "image/png");
        });
    }

    /// <summary>The sandbox user whose access token the request carries, or null.</summary>
    private static async Task<SandboxSocialUser?> CallerAsync(HttpContext context, SandboxSocialNetwork network)
    {
        var header = context.Request.Headers.Authorization.ToString();
        var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..] : "";
        // An absent, differently written or overlong token is dropped before any signature work.
        // The "Bearer " prefix must match exactly, case and space included.
        var identity = token.Length is > 0 and <= InputRules.MaxToken ? await network.ValidateAccessTokenAsync(token, context.RequestAborted) : null;
        // The user is read from the database, not taken from the token's claims, so a valid token
        // whose user no longer exists counts as no caller.
        return identity is null ? null : await network.FindAsync(identity.UserId, context.RequestAborted);
    }

    /// <summary>
    /// Serves both the first showing and a failed submit: with an error, the typed name and chosen
    /// picture are filled in again and the status is 400 instead of 200.
    /// </summary>
    private static IResult SignInPage(HttpContext context, AuthorizationRequest request, string name, int picture, string? error)
    {
        // This call also sets the antiforgery cookie that the hidden token is checked against, so
        // it must run before the response starts.
        var tokens = context.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(context);
        var pictures = Html.Join(Enumerable.Range(0, SandboxPictures.Count).Select(i => Html.Of(
            $"<label><input type=\"radio\" name=\"picture\" value=\"{i}\"{(i == picture ? Html.Trusted(" checked") : Html.Empty)}><img src=\"{SandboxPictures.Path(i)}\" alt=\"Picture {i + 1}\" width=\"{SandboxPictures.Size}\" height=\"{SandboxPictures.Size}\"></label>")));
        // The POST reads the authorization request from the form alone. A parameter added to
        // AuthorizationRequest needs a hidden field here as well, or it is lost between the two
        // steps.
        var content = Html.Of($"""
            <p class="muted">A stand-in for a social network on this computer. Choose how other players see you; a new sandbox user is made for this sign-in.</p>
            {(error is null ? Html.Empty : Html.Of($"<div class=\"error\" role=\"alert\">{error}</div>"))}
            <form method="post" action="{AuthorizePath}">
              <input type="hidden" name="{tokens.FormFieldName}" value="{tokens.RequestToken}">
              <input type="hidden" name="response_type" value="code">
              <input type="hidden" name="client_id" value="{request.ClientId}">
              <input type="hidden" name="redirect_uri" value="{request.RedirectUri}">
              <input type="hidden" name="state" value="{request.State}">
              <input type="hidden" name="code_challenge" value="{request.CodeChallenge}">
              <input type="hidden" name="code_challenge_method" value="S256">
              <input type="hidden" name="scope" value="{request.Scope}">
              <label class="field" for="name">Your name</label>
              <input type="text" id="name" name="name" value="{name}" maxlength="{InputRules.MaxDisplayName}" required autofocus autocomplete="off">
              <fieldset class="pictures"><legend>Your picture</legend>{pictures}</fieldset>
              <div class="actions">
                <button class="secondary" type="submit" name="action" value="deny" formnovalidate>Cancel</button>
                <button class="primary" type="submit" name="action" value="allow">Sign in</button>
              </div>
            </form>
            """);
        return new HtmlPageResult(SandboxPage.Document("Sign in to Kavarix", content), error is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest, request.RedirectOrigin);
    }

    /// <summary>
    /// Fields not asked for are left out, not sent as null.
    /// </summary>
    private static JsonObject Person(HttpRequest request, GraphFields fields, string id, string name, int picture)
    {
        var person = new JsonObject();
        if (fields.Id)
        {
            person["id"] = id;
        }

        if (fields.Name)
        {
            person["name"] = name;
        }

        if (fields.Picture)
        {
            person["picture"] = new JsonObject
            {
                ["data"] = new JsonObject { ["url"] = SandboxPictures.Address(request, picture), ["width"] = SandboxPictures.Size, ["height"] = SandboxPictures.Size },
            };
        }

        return person;
    }

    /// <summary>
    /// The error is a flat code and description, always with status 400.
    /// </summary>
    private static IResult TokenError(string code, string description) =>
        Results.Json(new JsonObject { ["error"] = code, ["error_description"] = description }, statusCode: StatusCodes.Status400BadRequest);

    /// <summary>
    /// Unlike a token error, this one nests the message in an object and repeats the HTTP status as
    /// its code.
    /// </summary>
    private static IResult GraphError(int status, string message) =>
        Results.Json(new JsonObject { ["error"] = new JsonObject { ["message"] = message, ["code"] = status } }, statusCode: status);
}
