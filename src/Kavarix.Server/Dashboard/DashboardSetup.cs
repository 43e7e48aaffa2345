namespace Kavarix.Server.Dashboard;

public static class DashboardSetup
{
    public static WebApplicationBuilder AddKavarixDashboard(this WebApplicationBuilder builder) => builder;

    public static WebApplication MapKavarixDashboard(this WebApplication app) => app;
}
