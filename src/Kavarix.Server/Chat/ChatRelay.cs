/*
 * Pushes private messages and status changes from the user grains to SignalR connections, by way
 * of the hub context. Grains call it through Reference, which ChatHub hands them in Connect.
 */
using Kavarix.Server.Chat.Grains;
using Kavarix.Services.Chat.Wire;
using Microsoft.AspNetCore.SignalR;

namespace Kavarix.Server.Chat;

public sealed class ChatRelay(IHubContext<ChatHub> hub, IGrainFactory grains) : IChatRelay
{
    private IChatRelay? reference;

    /// <summary>
    /// Created on first use and then kept for later connections.
    /// </summary>
    public IChatRelay Reference => reference ??= grains.CreateObjectReference<IChatRelay>(this);

    public Task DeliverPrivate(string connectionId, string sender, string message)
    {
        // Not awaited, so the relay does not wait for the client's connection.
        _ = hub.Clients.Client(connectionId).SendAsync(ChatWire.OnPrivateMessage, sender, message);
        return Task.CompletedTask;
    }

    public Task DeliverStatus(string connectionId, string user, int status)
    {
        _ = hub.Clients.Client(connectionId).SendAsync(ChatWire.OnStatus, user, status);
        return Task.CompletedTask;
    }
}
