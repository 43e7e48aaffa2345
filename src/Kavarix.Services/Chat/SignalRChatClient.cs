/*
 * Runs one SignalR hub connection for chat and presence. Connect returns at once while a
 * background task opens the hub and sends Hello; operations are sent only after Hello is accepted.
 * Hub handlers, background tasks and state changes all put closures into one queue, and the
 * listener hears of them when Service drains it. The connection field marks the live hub:
 * Disconnect and Lost clear it before disposing the hub, after which Connect may be called again.
 */
using System.Collections.Concurrent;
using System.Net;
using Kavarix.Services.Chat.Wire;
using Kavarix.Services.Realtime;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kavarix.Services.Chat;

/// <summary>
/// The chat client over SignalR with MessagePack. Whatever arrives from the network waits in a queue until
/// the game calls <see cref="Service"/> on its main loop, which hands it to the listener there.
/// </summary>
public sealed class SignalRChatClient(IChatClientListener listener, Uri serverAddress, ILogger? logger = null) : IChatClient, IAsyncDisposable
{
    /// <summary>
    /// Filled from network and background threads and emptied by Service; first in, first out, so
    /// the listener sees notifications in the order they were queued.
    /// </summary>
    private readonly ConcurrentQueue<Action> inbox = new();
    private readonly ILogger logger = logger ?? NullLogger.Instance;
    /// <summary>
    /// Null means no attempt or connection is current, which is the condition for Connect to start
    /// one.
    /// </summary>
    private HubConnection? connection;
    /// <summary>
    /// Volatile because background tasks write it while the game's main loop reads it.
    /// </summary>
    private volatile ChatState state = ChatState.Uninitialized;

    public ChatState State => state;

    public bool CanChat => state == ChatState.ConnectedToFrontEnd;

    public string? UserId { get; private set; }

    public bool Connect(string appId, string appVersion, RealtimeAuthentication authValues)
    {
        // A second Connect during a live attempt, or a missing or empty token, gives false and
        // queues no notification.
        if (connection is not null || authValues.Token is not { Length: > 0 } token)
        {
            return false;
        }

        UserId = authValues.UserId;
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(serverAddress, ChatWire.HubPath), HttpTransportType.WebSockets, options =>
            {
                // SignalR permits skipping negotiation only when WebSockets is the sole transport,
                // as chosen above.
                options.SkipNegotiation = true;
                options.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .AddMessagePackProtocol()
            .Build();
        // Handlers are registered before StartAsync, so nothing the server sends right after the
        // connection opens is missed.
        hub.On<string, string>(ChatWire.OnPrivateMessage, (sender, message) =>
            Enqueue(() => listener.OnPrivateMessage(sender, message, ChannelName(sender))));
        hub.On<string, int>(ChatWire.OnStatus, (user, status) => Enqueue(() => listener.OnStatusUpdate(user, status, false, null)));
        hub.On<string, string>(ChatWire.OnFailed, (operation, message) => Enqueue(() => listener.OnOperationFailed(operation, message)));
        hub.Closed += _ =>
        {
            // Closed also fires when this client disposes the hub itself. By then the field is
            // null or holds a newer hub, so a wanted disconnect is not reported again as
            // ConnectionLost.
            if (ReferenceEquals(connection, hub))
            {
                Lost(ChatDisconnectCause.ConnectionLost);
            }

            return Task.CompletedTask;
        };
        connection = hub;
        SetState(ChatState.Connecting);
        var userId = authValues.UserId;
        _ = Task.Run(async () =>
        {
            try
            {
                await hub.StartAsync();
                // Hello answers with an empty string when the server accepts the login, otherwise
                // with the reason for refusing it.
                var refusal = await hub.InvokeAsync<string>(ChatWire.Hello, userId, appVersion);
                if (refusal.Length > 0)
                {
                    this.logger.LogWarning("Chat service refused the connection: {Message}", refusal);
                    Lost(ChatDisconnectCause.InvalidAuthentication);
                    return;
                }

                // The state is set first, so the listener gets OnChatStateChange before
                // OnConnected.
                SetState(ChatState.ConnectedToFrontEnd);
                Enqueue(listener.OnConnected);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A rejected token may surface as an HTTP exception with status 401 or only as
                // "401" in another exception's text. Any other failure, including one during
                // Hello, counts as ServerUnreachable.
                var cause = e is HttpRequestException { StatusCode: HttpStatusCode.Unauthorized } || e.Message.Contains("401", StringComparison.Ordinal)
                    ? ChatDisconnectCause.InvalidAuthentication
                    : ChatDisconnectCause.ServerUnreachable;
                this.logger.LogWarning("Chat connection failed ({Cause}): {Message}", cause, e.Message);
                Lost(cause);
            }
        });
        return true;
    }

    public void Service()
    {
        // Only what is queued now: a listener that queues more gets it next frame.
        for (var n = inbox.Count; n > 0 && inbox.TryDequeue(out var action); n--)
        {
            // Already removed from the queue, so if the listener throws, this action is not
            // repeated and the later ones wait for the next call.
            action();
        }
    }

    public bool Subscribe(IReadOnlyList<string> channels)
    {
        if (!CanChat)
        {
            return false;
        }

        // Copied because the task runs later and the caller may change its list meanwhile.
        var names = channels.ToArray();
        _ = Task.Run(async () =>
        {
            try
            {
                var results = await connection!.InvokeAsync<bool[]>(ChatWire.Subscribe, names);
                Enqueue(() => listener.OnSubscribed(names, results));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A failed call is only logged; OnSubscribed does not follow, although Subscribe
                // returned true.
                logger.LogWarning("Chat subscribe failed: {Message}", e.Message);
            }
        });
        return true;
    }

    public bool Unsubscribe(IReadOnlyList<string> channels)
    {
        var names = channels.ToArray();
        if (!Send(ChatWire.Unsubscribe, [names]))
        {
            return false;
        }

        // Queued as soon as the request is handed over, without waiting for the server to confirm.
        Enqueue(() => listener.OnUnsubscribed(names));
        return true;
    }

    public bool SendPrivateMessage(string target, string message)
    {
        // Counts UTF-16 units: 1024 pass, 1025 are refused here before anything is sent.
        if (message.Length > ChatLimits.MaxMessageLength)
        {
            logger.LogWarning("Chat message too long: {Length} characters", message.Length);
            return false;
        }

        return Send(ChatWire.SendPrivateMessage, [target, message]);
    }

    // An array goes as one argument, not spread over the parameter list.
    public bool AddFriends(IReadOnlyList<string> friends) => Send(ChatWire.AddFriends, [friends.ToArray()]);

    public bool RemoveFriends(IReadOnlyList<string> friends) => Send(ChatWire.RemoveFriends, [friends.ToArray()]);

    public bool SetOnlineStatus(int status) => Send(ChatWire.SetOnlineStatus, [status]);

    public void Disconnect()
    {
        if (connection is not { } hub)
        {
            return;
        }

        // Cleared before disposal so that the Closed handler no longer recognises this hub.
        connection = null;
        SetState(ChatState.Disconnected);
        Enqueue(() => listener.OnDisconnected(ChatDisconnectCause.DisconnectByClient));
        _ = Task.Run(async () => await hub.DisposeAsync());
    }

    /// <summary>
    /// Waits for the hub to be disposed, unlike Disconnect, and queues no OnDisconnected.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (connection is { } hub)
        {
            connection = null;
            await hub.DisposeAsync();
        }
    }

    /// <summary>
    /// Sender "a" writing to user "b" gives "a:b".
    /// </summary>
    private string ChannelName(string sender) => sender + ":" + UserId;

    /// <summary>
    /// True means only that the message was handed to SignalR; a later send fault reaches the log,
    /// not the caller.
    /// </summary>
    private bool Send(string method, object?[] args)
    {
        if (!CanChat || connection is not { } hub)
        {
            return false;
        }

        _ = hub.SendCoreAsync(method, args).ContinueWith(
            t => logger.LogWarning("Chat {Method} not sent: {Message}", method, t.Exception?.GetBaseException().Message),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted,
            TaskScheduler.Default);
        return true;
    }

    private void Lost(ChatDisconnectCause cause)
    {
        var hub = connection;
        connection = null;
        SetState(ChatState.Disconnected);
        Enqueue(() => listener.OnDisconnected(cause));
        if (hub is not null)
        {
            // Disposed on another task because Lost can run inside the hub's own Closed handler.
            _ = Task.Run(async () => await hub.DisposeAsync());
        }
    }

    /// <summary>
    /// State changes at once but the listener learns of it at the next Service, so State can be
    /// ahead of the notifications.
    /// </summary>
    private void SetState(ChatState newState)
    {
        state = newState;
        Enqueue(() => listener.OnChatStateChange(newState));
    }

    private void Enqueue(Action action) => inbox.Enqueue(action);
}
