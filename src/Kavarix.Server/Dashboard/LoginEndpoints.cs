/*
 * Signs the operator in and out with a cookie-style session under DashboardSetup.Scheme. SignIn
 * reads the form, asks LoginThrottle for a permit, compares the credentials and only then issues
 * the identity and redirects; a refusal at either step draws LoginPage again with an error and a
 * matching status. The return address travels from the query string through a hidden field to the
 * final redirect, and SafeReturnUrl filters it on both ways in.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;

namespace Kavarix.Server.Dashboard;

/// <summary>Sign-in and sign-out of the operator.</summary>
public static class LoginEndpoints
{
    public const string LoginPath = DashboardPage.Root + "login";

    /// <summary>
    /// The sign-in routes belong on the group reachable without a session, or nobody could get one;
    /// sign-out goes on the other.
    /// </summary>
    public static void Map(RouteGroupBuilder open, RouteGroupBuilder signedIn)
    {
        open.MapGet("/login", (HttpContext context) => LoginPage(context, "", SafeReturnUrl(context.Request.Query["returnUrl"]), null));
        open.MapPost("/login", SignIn);
        signedIn.MapPost("/logout", async (HttpContext context) =>
        {
            await context.SignOutAsync(DashboardSetup.Scheme);
            return Results.Redirect(LoginPath);
        });
    }

    private static async Task<IResult> SignIn(HttpContext context, LoginThrottle throttle, DashboardCredentials credentials, ILoggerFactory loggers)
    {
        var logger = loggers.CreateLogger(typeof(LoginEndpoints));
        var client = Backend.ClientAddresses.PartitionKey(context);
        // Read before the throttle, because the refusal page also needs the user name and return
        // address.
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var user = DashboardForms.Field(form, "user");
        // Filtered again, since the posted field need not be what the page wrote.
        var returnUrl = SafeReturnUrl(form["returnUrl"]);
        // Comes before the password check, so right and wrong attempts both use a permit. The
        // sixth within one client's window is refused at once; others may wait here for the total
        // rate of one every two seconds.
        if (!await throttle.TryAttemptAsync(client, context.RequestAborted))
        {
            logger.LogWarning("Dashboard sign-in refused for {Client}: too many attempts", client);
            // Whole seconds, the unit Retry-After takes: a one-minute window gives "60".
            context.Response.Headers.RetryAfter = ((int)LoginThrottle.Window.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return LoginPage(context, user, returnUrl, "Too many sign-in attempts. Wait a minute and try again.", StatusCodes.Status429TooManyRequests);
        }

        if (!credentials.Matches(user, form["password"].ToString()))
        {
            logger.LogWarning("Dashboard sign-in failed for {Client}", client);
            return LoginPage(context, user, returnUrl, "Wrong user name or password.", StatusCodes.Status401Unauthorized);
        }

        // The name comes from the configured credentials, not the form. Passing the scheme as
        // authentication type matters: without one, the identity would not count as authenticated.
        var identity = new ClaimsIdentity(
            [new Claim(ClaimTypes.Name, credentials.User), new Claim(DashboardSetup.StampClaim, credentials.Stamp)], DashboardSetup.Scheme);
        await context.SignInAsync(DashboardSetup.Scheme, new ClaimsPrincipal(identity));
        logger.LogInformation("Dashboard sign-in of {User} from {Client}", credentials.User, client);
        return Results.Redirect(returnUrl);
    }

    /// <summary>
    /// The user name and return address are filled in again after a refusal; the password is not
    /// sent back.
    /// </summary>
    private static IResult LoginPage(HttpContext context, string user, string returnUrl, string? error, int statusCode = StatusCodes.Status200OK)
    {
        var content = Html.Of($"""
            {(error is null ? Html.Empty : Html.Of($"<div class=\"notice danger\" role=\"alert\">{error}</div>"))}
            <form method="post" action="{LoginPath}">
              {DashboardForms.Token(context)}
              <input type="hidden" name="returnUrl" value="{returnUrl}">
              <label for="user">User name</label>
              <input type="text" id="user" name="user" value="{user}" autocomplete="username" required autofocus>
              <label for="password">Password</label>
              <input type="password" id="password" name="password" autocomplete="current-password" required>
              <button type="submit">Sign in</button>
            </form>
            """);
        return new HtmlPageResult(DashboardPage.Bare("Sign in", content), statusCode);
    }

    /// <summary>Only addresses inside the dashboard; anything else (other hosts, "//host") would make the sign-in an open redirect.</summary>
    private static string SafeReturnUrl(string? candidate) =>
        candidate is { Length: > 0 } url && url.StartsWith(DashboardPage.Root, StringComparison.Ordinal)
            && !url.Contains("//", StringComparison.Ordinal) && !url.Contains('\\', StringComparison.Ordinal)
            ? url
            : DashboardPage.Root;
}
