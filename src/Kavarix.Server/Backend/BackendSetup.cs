using Kavarix.Server.Backend.Social;
using Kavarix.Services.Backend;

namespace Kavarix.Server.Backend;

public static class BackendSetup
{
    public static WebApplicationBuilder AddKavarixBackend(this WebApplicationBuilder builder)
    {
        builder.Services.ConfigureHttpJsonOptions(options => BackendJson.Configure(options.SerializerOptions));
        builder.Services.AddSingleton<SandboxSocialNetwork>();
        builder.Services.AddSingleton<ISocialNetwork>(sp => sp.GetRequiredService<SandboxSocialNetwork>());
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
        app.MapSandboxSocial();
        return app;
    }
}
