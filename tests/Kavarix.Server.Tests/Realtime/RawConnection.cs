using Kavarix.Services.Realtime.Wire;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>A bare SignalR connection that does only what a test tells it: a client that misbehaves or falls silent.</summary>
public static class RawConnection
{
    public static async Task<HubConnection> OpenAsync(Uri server, string hubPath, string? token)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(server, hubPath), HttpTransportType.WebSockets, options =>
            {
                options.SkipNegotiation = true;
                options.AccessTokenProvider = () => Task.FromResult(token);
            })
            .AddMessagePackProtocol()
            .Build();

        // Silent: no pings of its own.
        hub.KeepAliveInterval = TimeSpan.FromHours(1);
        hub.ServerTimeout = TimeSpan.FromHours(2);
        await hub.StartAsync();
        return hub;
    }

    public static Task<HubConnection> OpenRealtimeAsync(ServerHost server, string userId) =>
        OpenAsync(server.Address, RealtimeWire.HubPath, server.Tokens.IssueRealtimeToken(userId));
}
