namespace Kavarix.Server.Chat;

/// <summary>The chat hub shares the silo and SignalR set up by the realtime service.</summary>
public static class ChatSetup
{
    public static WebApplicationBuilder AddKavarixChat(this WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton<ChatRelay>();
        builder.Services.AddSingleton<ChatConnections>();
        return builder;
    }

    public static WebApplication MapKavarixChat(this WebApplication app)
    {
        app.MapHub<ChatHub>("/" + Kavarix.Services.Chat.Wire.ChatWire.HubPath);
        return app;
    }
}
