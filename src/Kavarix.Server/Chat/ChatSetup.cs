namespace Kavarix.Server.Chat;

public static class ChatSetup
{
    public static WebApplicationBuilder AddKavarixChat(this WebApplicationBuilder builder) => builder;

    public static WebApplication MapKavarixChat(this WebApplication app) => app;
}
