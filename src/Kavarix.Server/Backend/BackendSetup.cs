/*
 * Registers the hosted backend's services and maps its routes under /api. AddKavarixBackend must
 * run before the application is built, and MapKavarixBackend afterwards on the result. Both look
 * at the social sandbox setting, which decides the ISocialNetwork implementation and whether the
 * sandbox's own pages exist.
 */
using Kavarix.Server.Backend.Social;
using Kavarix.Server.Hosting;
using Kavarix.Services.Backend;

namespace Kavarix.Server.Backend;

public static class BackendSetup
{
    public static WebApplicationBuilder AddKavarixBackend(this WebApplicationBuilder builder)
    {
        builder.Services.ConfigureHttpJsonOptions(options => BackendJson.Configure(options.SerializerOptions));
        // Read from the configuration directly, because the service container does not exist yet.
        if (SandboxSettings.From(builder.Configuration).SocialNetwork)
        {
            builder.Services.AddAntiforgery();
            builder.Services.AddSingleton<SandboxSocialNetwork>();
            // Forwards to the registration above, so the class and the interface resolve to one
            // shared instance.
            builder.Services.AddSingleton<ISocialNetwork>(sp => sp.GetRequiredService<SandboxSocialNetwork>());
        }
        else
        {
            builder.Services.AddSingleton<ISocialNetwork, NoSocialNetwork>();
        }

        builder.Services.AddSingleton<SocialFriends>();
        // Lives as long as the application, which is why it takes a context factory and not a
        // context.
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddSingleton<PictureAddresses>();
        builder.Services.AddLoginLimits(builder.Configuration);
        return builder;
    }

    public static WebApplication MapKavarixBackend(this WebApplication app)
    {
        // Runs after authentication and before the endpoints: only routes that ask for a limit are counted.
        app.UseRateLimiter();
        var api = app.MapGroup("/api");
        api.MapAuth();
        api.MapPlayerData();
        api.MapFriends();
        api.MapTokens();
        api.MapVerification();
        api.MapTestGrants();
        api.MapShop();
        api.MapEconomy();
        var sandbox = app.Services.GetRequiredService<SandboxSettings>();
        api.MapGet("/sandboxes", () => Results.Json(new SandboxesResponse(sandbox.Payments, sandbox.SocialNetwork, sandbox.Messages), BackendJson.Options));
        if (sandbox.SocialNetwork)
        {
            app.MapSandboxSocial();
        }

        return app;
    }
}
