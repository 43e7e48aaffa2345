using Kavarix.Server.Backend;
using Kavarix.Server.Chat;
using Kavarix.Server.Dashboard;
using Kavarix.Server.Identity;
using Kavarix.Server.Operator;
using Kavarix.Server.Operator.Messages;
using Kavarix.Server.Realtime;
using Kavarix.Server.Storage;

namespace Kavarix.Server.Hosting;

/// <summary>
/// Builds the whole Kavarix server: the same code runs standalone (Program) and embedded in the game.
/// Each service area adds its own registrations and routes.
/// </summary>
public static class ServerApp
{
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        configure?.Invoke(builder);

        var dataDirectory = DataDirectory.FromConfiguration(builder.Configuration);
        builder.Services.AddSingleton(dataDirectory);
        var sandbox = SandboxSettings.From(builder.Configuration);
        builder.Services.AddSingleton(sandbox);
        builder.Services.AddSingleton(TimeProvider.System);

        builder.AddKavarixIdentity(dataDirectory);
        builder.AddKavarixStorage(dataDirectory);
        builder.AddKavarixBackend();
        builder.AddKavarixOperator();
        builder.AddKavarixMessages();
        builder.AddKavarixDashboard();
        builder.AddKavarixRealtime();
        builder.AddKavarixChat();

        var app = builder.Build();
        LogSandboxes(app, sandbox);
        app.UseKavarixStorageGate();
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapGet("/healthz", (StorageReadiness storage) =>
            storage.IsReady ? Results.Text("ok") : Results.Text("starting", statusCode: StatusCodes.Status503ServiceUnavailable));
        app.MapKavarixBackend();
        app.MapKavarixOperator();
        app.MapKavarixMessages();
        app.MapKavarixDashboard();
        app.MapKavarixRealtime();
        app.MapKavarixChat();
        if (sandbox.Any)
        {
            SandboxPage.MapStyle(app);
        }

        return app;
    }

    private static void LogSandboxes(WebApplication app, SandboxSettings sandbox)
    {
        if (!sandbox.Any)
        {
            return;
        }

        if (app.Configuration.GetValue<bool>(SandboxSettings.EmbeddedKey))
        {
            app.Logger.LogInformation("Sandboxes on for this local server: {Sandboxes}", sandbox.Describe());
        }
        else
        {
            app.Logger.LogWarning(
                "Sandboxes are on: {Sandboxes}. Turn {PaymentsKey}, {SocialNetworkKey} and {MessagesKey} off on a server that players reach.",
                sandbox.Describe(), SandboxSettings.PaymentsKey, SandboxSettings.SocialNetworkKey, SandboxSettings.MessagesKey);
        }
    }
}
