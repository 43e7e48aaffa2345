using Kavarix.Server.Backend;
using Kavarix.Server.Chat;
using Kavarix.Server.Dashboard;
using Kavarix.Server.Identity;
using Kavarix.Server.Operator;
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
        builder.Services.AddSingleton(TimeProvider.System);

        builder.AddKavarixIdentity(dataDirectory);
        builder.AddKavarixStorage(dataDirectory);
        builder.AddKavarixBackend();
        builder.AddKavarixOperator();
        builder.AddKavarixDashboard();
        builder.AddKavarixRealtime();
        builder.AddKavarixChat();

        var app = builder.Build();
        app.UseKavarixStorageGate();
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapGet("/healthz", (StorageReadiness storage) =>
            storage.IsReady ? Results.Text("ok") : Results.Text("starting", statusCode: StatusCodes.Status503ServiceUnavailable));
        app.MapKavarixBackend();
        app.MapKavarixOperator();
        app.MapKavarixDashboard();
        app.MapKavarixRealtime();
        app.MapKavarixChat();
        return app;
    }
}
