namespace Kavarix.Server.Operator;

public static class OperatorSetup
{
    public static WebApplicationBuilder AddKavarixOperator(this WebApplicationBuilder builder) => builder;

    public static WebApplication MapKavarixOperator(this WebApplication app) => app;
}
