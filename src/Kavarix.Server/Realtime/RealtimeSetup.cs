using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Kavarix.Server.Realtime;

public static class RealtimeSetup
{
    /// <summary>
    /// Key of the clock the hubs' limits and token expiries run on: the server's own clock unless a test
    /// registers another, so the cluster itself keeps real time.
    /// </summary>
    public const string LimitsClock = "realtime-limits";

    /// <summary>
    /// Key of the clock rooms run their matches on (the referee's turn clock, kept seats, the match log's ages):
    /// the server's own clock unless a test registers another.
    /// </summary>
    public const string MatchClock = "realtime-match";

    /// <summary>
    /// Above the largest call the limits allow (16 text properties of 4,096 characters, or 1,024 ids of 64
    /// characters, at up to 3 bytes a character), so an oversized call reaches the hub and is refused there
    /// instead of closing the connection.
    /// </summary>
    public const int MaxMessageBytes = 256 * 1024;

    public static WebApplicationBuilder AddKavarixRealtime(this WebApplicationBuilder builder)
    {
        builder.AddKavarixCluster();

        // Orleans places every new grain through a resilience pipeline that reports each run at Information:
        // two lines per room or player at the rate players come and go.
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        builder.Services.AddSignalR(options =>
        {
            options.MaximumReceiveMessageSize = MaxMessageBytes;
            options.EnableDetailedErrors = false;
        }).AddMessagePackProtocol();
        builder.Services.Configure<RealtimeLimitSettings>(builder.Configuration.GetSection(RealtimeLimitSettings.Section));
        builder.Services.TryAddKeyedSingleton(LimitsClock, (sp, _) => sp.GetRequiredService<TimeProvider>());
        builder.Services.TryAddKeyedSingleton(MatchClock, (sp, _) => sp.GetRequiredService<TimeProvider>());
        builder.Services.AddSingleton(sp => new PlayerLimits(
            sp.GetRequiredService<IOptions<RealtimeLimitSettings>>(), sp.GetRequiredKeyedService<TimeProvider>(LimitsClock)));
        builder.Services.AddSingleton<RealtimeSessions>();
        builder.Services.AddSingleton<OpenConnections>();
        builder.Services.AddSingleton<SessionEndRelay>();
        builder.Services.AddGrainService<Grains.SessionEndService>();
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
