/*
 * Registers the dashboard's services and maps its pages. AddKavarixDashboard runs before the
 * application is built and sets up the login, the stored keys, the session cookie and the policy;
 * MapKavarixDashboard runs after and relies on them. Pages go into two groups under /dashboard,
 * one open for signing in and one that demands the policy. In both, WaitForStorage and then
 * DashboardForms.RequireToken run ahead of the handler.
 */
using Kavarix.Server.Hosting;
using Kavarix.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;

namespace Kavarix.Server.Dashboard;

/// <summary>
/// The operator's dashboard under /dashboard/: server-rendered pages behind a cookie sign-in of its own,
/// every form protected by an anti-forgery token.
/// </summary>
public static class DashboardSetup
{
    /// <summary>
    /// The cookie handler, the policy and the sign-out of a rejected session all use this name and
    /// have to agree on it.
    /// </summary>
    public const string Scheme = "KavarixDashboard";
    public const string Policy = "dashboard";
    public const string CookieName = "kavarix-dashboard";
    /// <summary>
    /// Carries the credentials' stamp inside the session cookie; OnValidatePrincipal compares it on
    /// later requests.
    /// </summary>
    public const string StampClaim = "kavarix:stamp";
    public const string KeysFolder = "dataprotection-keys";

    public static WebApplicationBuilder AddKavarixDashboard(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        // The factory runs once, at the first resolve. MapKavarixDashboard forces that, so a
        // password that Load refuses as too short stops the start and not the first sign-in.
        services.AddSingleton(sp => DashboardCredentials.Load(
            sp.GetRequiredService<IConfiguration>(),
            sp.GetRequiredService<DataDirectory>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(DashboardSetup).Namespace!)));
        services.AddSingleton<LoginThrottle>();
        // Session cookies and form tokens stay valid across restarts: their keys live in the data folder, readable by its owner only.
        services.AddDataProtection().SetApplicationName("Kavarix").PersistKeysToFileSystem(KeysDirectory(DataDirectory.FromConfiguration(builder.Configuration)));
        services.AddAntiforgery();
        services.AddAuthentication().AddCookie(Scheme, options =>
        {
            options.Cookie.Name = CookieName;
            // Browsers send the cookie only for paths under /dashboard, so requests to the
            // server's other services do not carry it.
            options.Cookie.Path = "/dashboard";
            options.Cookie.HttpOnly = true;
            options.Cookie.SameSite = SameSiteMode.Strict;
            // The cookie is marked Secure when the sign-in came over HTTPS and stays usable when
            // it came over plain HTTP.
            options.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            options.LoginPath = LoginEndpoints.LoginPath;
            options.ReturnUrlParameter = "returnUrl";
            options.ExpireTimeSpan = TimeSpan.FromHours(8);
            // The cookie is renewed when a request comes after more than half of its life, here 4
            // of the 8 hours; without requests it runs out at 8.
            options.SlidingExpiration = true;
            options.Events.OnValidatePrincipal = async context =>
            {
                var credentials = context.HttpContext.RequestServices.GetRequiredService<DashboardCredentials>();
                // A cookie without the claim gives null, which differs from the stamp too, so it
                // is also rejected.
                if (context.Principal?.FindFirst(StampClaim)?.Value != credentials.Stamp)
                {
                    context.RejectPrincipal();
                    // RejectPrincipal affects only this request; signing out also deletes the
                    // cookie in the browser.
                    await context.HttpContext.SignOutAsync(Scheme);
                }
            };
        });
        // Naming the scheme means that a user authenticated in another way, such as a player's
        // token, does not satisfy the policy.
        services.AddAuthorizationBuilder()
            .AddPolicy(Policy, policy => policy.AddAuthenticationSchemes(Scheme).RequireAuthenticatedUser());
        return builder;
    }

    public static WebApplication MapKavarixDashboard(this WebApplication app)
    {
        // Resolved now so a generated password file is written, and its path logged, when the server starts.
        app.Services.GetRequiredService<DashboardCredentials>();

        // Mapped outside both groups, because the sign-in page and the "Starting" page need the
        // style before a login and before storage is ready.
        app.MapGet(DashboardStyle.Path, (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "public, max-age=3600";
            return Results.Text(DashboardStyle.Css, "text/css; charset=utf-8");
        });

        // Filters run in the order they are added, so a server that is still starting answers 503
        // before any form is read.
        var open = app.MapGroup("/dashboard").AddEndpointFilter(WaitForStorage).AddEndpointFilter(DashboardForms.RequireToken);
        // Authorization comes before endpoint filters: a visitor without a session is sent to the
        // login page first, even while storage is starting.
        var signedIn = app.MapGroup("/dashboard").RequireAuthorization(Policy)
            .AddEndpointFilter(WaitForStorage).AddEndpointFilter(DashboardForms.RequireToken);
        LoginEndpoints.Map(open, signedIn);
        StatusPages.Map(signedIn);
        StakePages.Map(signedIn);
        PlayerPages.Map(signedIn);
        MatchPages.Map(signedIn);
        WithdrawalPages.Map(signedIn);
        PurchasePages.Map(signedIn);
        OutboxPage.Map(signedIn);
        LegalPages.Map(signedIn);
        return app;
    }

    private static DirectoryInfo KeysDirectory(DataDirectory dataDirectory)
    {
        var path = dataDirectory.File(KeysFolder);
        // The overload with a Unix mode throws on Windows, hence the two cases. Elsewhere the
        // folder is created with read, write and enter rights for its owner alone.
        return OperatingSystem.IsWindows()
            ? Directory.CreateDirectory(path)
            : Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static async ValueTask<object?> WaitForStorage(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var readiness = invocation.HttpContext.RequestServices.GetRequiredService<StorageReadiness>();
        // Asked on each request, so pages open as soon as storage is ready, with no restart or
        // remapping.
        if (!readiness.IsReady)
        {
            return new HtmlPageResult(
                DashboardPage.Bare("Starting", Html.Of($"<p>The server is starting. Reload this page in a moment.</p>")),
                StatusCodes.Status503ServiceUnavailable);
        }

        return await next(invocation);
    }
}
