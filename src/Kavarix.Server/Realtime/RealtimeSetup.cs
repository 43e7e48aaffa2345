namespace Kavarix.Server.Realtime;

public static class RealtimeSetup
{
    public static WebApplicationBuilder AddKavarixRealtime(this WebApplicationBuilder builder) => builder;

    public static WebApplication MapKavarixRealtime(this WebApplication app) => app;
}
