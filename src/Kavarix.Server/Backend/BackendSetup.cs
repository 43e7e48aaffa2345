namespace Kavarix.Server.Backend;

public static class BackendSetup
{
    public static WebApplicationBuilder AddKavarixBackend(this WebApplicationBuilder builder) => builder;

    public static WebApplication MapKavarixBackend(this WebApplication app) => app;
}
