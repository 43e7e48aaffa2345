using Microsoft.AspNetCore.SignalR;

namespace Kavarix.Server.Realtime;

public static class RealtimeSetup
{
    public static WebApplicationBuilder AddKavarixRealtime(this WebApplicationBuilder builder)
    {
        builder.AddKavarixCluster();
        builder.Services.AddSignalR(options =>
        {
            // Small messages only; the limits of RealtimeLimits fit well inside.
            options.MaximumReceiveMessageSize = 32 * 1024;
            options.EnableDetailedErrors = false;
        }).AddMessagePackProtocol();
        builder.Services.AddSingleton<RealtimeSessions>();
        builder.Services.AddSingleton<ConnectionRelays>();
        builder.Services.AddSingleton<LobbyBroadcaster>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<LobbyBroadcaster>());
        builder.Services.AddSingleton<PlayerCountReporter>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<PlayerCountReporter>());
        builder.Services.AddHostedService<KeepAliveSweeper>();
        return builder;
    }

    public static WebApplication MapKavarixRealtime(this WebApplication app)
    {
        app.MapHub<RealtimeHub>("/" + Kavarix.Services.Realtime.Wire.RealtimeWire.HubPath);
        return app;
    }
}
