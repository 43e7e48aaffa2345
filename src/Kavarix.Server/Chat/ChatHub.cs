/*
 * Accepts chat and presence calls over SignalR and passes them to the grain of the calling user.
 * OnConnectedAsync counts a connection against the player's limit, and Hello then binds its id to
 * the token's subject in ChatConnections. The other client methods look their sender up there
 * through User and give up with an OnFailed push when there is none. Arguments are checked here,
 * while the grain decides who may reach whom. OnDisconnectedAsync takes these steps back.
 */
using System.IdentityModel.Tokens.Jwt;
using Kavarix.Server.Chat.Grains;
using Kavarix.Server.Identity;
using Kavarix.Server.Realtime;
using Kavarix.Services.Chat;
using Kavarix.Services.Chat.Wire;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;

namespace Kavarix.Server.Chat;

/// <summary>
/// The chat and presence service. A connection says who it is with a token of that very user; from then on
/// every message it sends carries that id as its sender, whatever the text claims.
/// </summary>
[Authorize(Policy = IdentitySetup.RealtimePolicy)]
public sealed class ChatHub(ChatConnections users, OpenConnections connections, ChatRelay relay, PlayerLimits limits, IGrainFactory grains, ILogger<ChatHub> logger) : Hub
{
    /// <summary>
    /// Compared by reference, so no other entry of Context.Items can collide with it. Its presence
    /// means a slot was taken in PlayerLimits; its value is the subject to give that slot back to.
    /// </summary>
    private static readonly object CountedKey = new();

    public override Task OnConnectedAsync()
    {
        // Counted from the start, so connections that never say hello are counted too.
        if (Subject is { } subject && limits.TryConnect(subject, chat: true))
        {
            Context.Items[CountedKey] = subject;
        }

        // A connection over the limit is still registered and stays open: Hello finds no
        // CountedKey and answers with the reason.
        connections.Opened(Context);
        TokenExpiry.CloseWhenExpired(Context, limits.Clock);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        TokenExpiry.Forget(Context);
        connections.Closed(Context);
        if (Context.Items.TryGetValue(CountedKey, out var counted))
        {
            // Without the check above, a connection that TryConnect refused would return a slot it
            // never took.
            limits.Disconnected((string)counted!, chat: true);
        }

        // A connection that never got through Hello has no entry here, so no grain is told about
        // it.
        if (users.TryRemove(Context.ConnectionId, out var user))
        {
            // The grain compares this id with its current one, so a late disconnect after a
            // reconnect does not take the user offline.
            await grains.GetGrain<IChatUserGrain>(user).Disconnect(Context.ConnectionId);
        }
    }

    public async Task<string> Hello(string userId, string appVersion)
    {
        if (string.IsNullOrEmpty(userId) || !string.Equals(Subject, userId, StringComparison.Ordinal))
        {
            // The client closes on this answer; a refused connection can do nothing but ask again.
            logger.LogWarning("Refused a chat connection: the token is not the claimed user's");
            return "The token does not belong to this user.";
        }

        if (!Context.Items.ContainsKey(CountedKey))
        {
            logger.LogDebug("Refused a chat connection of {User}: too many connections", userId);
            return "At most " + limits.Settings.ConnectionsPerPlayer + " connections per player.";
        }

        // Adding is atomic: a second Hello on the same connection stops here and cannot reach
        // Connect again.
        if (!users.TryAdd(Context.ConnectionId, userId))
        {
            return "Already connected.";
        }

        // The grain may run in another process, so it gets an observer reference to this process's
        // relay, not the relay object.
        await grains.GetGrain<IChatUserGrain>(userId).Connect(Context.ConnectionId, relay.Reference);
        logger.LogInformation("Chat connection of {User}, version {Version}", userId, appVersion);
        return "";
    }

    /// <summary>
    /// The answer has one flag per channel, in the order asked, worked out from the name alone:
    /// null, empty and overlong names give false in their place.
    /// </summary>
    public bool[] Subscribe(string[] channels)
    {
        if (User(ChatWire.Subscribe) is null)
        {
            return [];
        }

        channels ??= [];
        if (channels.Length > ChatLimits.MaxChannelsPerSubscribe)
        {
            Fail(ChatWire.Subscribe, "At most " + ChatLimits.MaxChannelsPerSubscribe + " channels at once.");
            // Still one flag per channel, so the answer lines up with the request even when all
            // are refused.
            return channels.Select(_ => false).ToArray();
        }

        return channels.Select(c => !string.IsNullOrEmpty(c) && c.Length <= ChatLimits.MaxChannelNameLength).ToArray();
    }

    public void Unsubscribe(string[] channels) => User(ChatWire.Unsubscribe);

    public async Task SendPrivateMessage(string target, string message)
    {
        if (User(ChatWire.SendPrivateMessage) is not { } sender)
        {
            return;
        }

        if (!ValidUserId(target))
        {
            Fail(ChatWire.SendPrivateMessage, "Unknown target.");
            return;
        }

        // An empty text passes, and so does one of exactly MaxMessageLength characters.
        if (message is null || message.Length > ChatLimits.MaxMessageLength)
        {
            Fail(ChatWire.SendPrivateMessage, "A message has at most " + ChatLimits.MaxMessageLength + " characters.");
            return;
        }

        if (!await grains.GetGrain<IChatUserGrain>(sender).SendPrivate(target, message))
        {
            Fail(ChatWire.SendPrivateMessage, "Only friends and players of a shared room can be messaged.");
        }
    }

    public async Task AddFriends(string[] friends)
    {
        if (User(ChatWire.AddFriends) is not { } user)
        {
            return;
        }

        // The length is tested before All, so an oversized list is refused without checking its
        // ids.
        if (friends is null || friends.Length > ChatLimits.MaxFriends || !friends.All(ValidUserId))
        {
            Fail(ChatWire.AddFriends, "At most " + ChatLimits.MaxFriends + " valid user ids.");
            return;
        }

        // For user "a", the list b, a, b becomes just b. The grain counts new entries against its
        // cap, so a repeated id would count twice. A refusal can come back although some of the
        // users are now watched.
        if (await grains.GetGrain<IChatUserGrain>(user).Watch(friends.Where(f => f != user).Distinct(StringComparer.Ordinal).ToArray()) is { } refused)
        {
            Fail(ChatWire.AddFriends, refused);
        }
    }

    public async Task RemoveFriends(string[] friends)
    {
        if (User(ChatWire.RemoveFriends) is not { } user)
        {
            return;
        }

        if (friends is null || friends.Length > ChatLimits.MaxFriends || !friends.All(ValidUserId))
        {
            Fail(ChatWire.RemoveFriends, "At most " + ChatLimits.MaxFriends + " valid user ids.");
            return;
        }

        await grains.GetGrain<IChatUserGrain>(user).Unwatch(friends);
    }

    public async Task SetOnlineStatus(int status)
    {
        if (User(ChatWire.SetOnlineStatus) is not { } user)
        {
            return;
        }

        // Both ends are allowed: ChatUserStatus.Offline itself and 255 pass.
        if (status is < ChatUserStatus.Offline or > 255)
        {
            Fail(ChatWire.SetOnlineStatus, "A status is 0 to 255.");
            return;
        }

        await grains.GetGrain<IChatUserGrain>(user).SetStatus(status);
    }

    /// <summary>
    /// Null when the token has no subject claim; such a connection is not counted, and Hello
    /// refuses it.
    /// </summary>
    private string? Subject => Context.User?.FindFirst(JwtRegisteredClaimNames.Sub)?.Value;

    /// <summary>
    /// Checks only the form of an id, not whether such a user exists. It keeps null, empty and
    /// overlong text from being used as grain keys.
    /// </summary>
    private static bool ValidUserId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= ChatLimits.MaxUserIdLength;

    /// <summary>
    /// Returns the id bound by Hello, or null after the failure was already pushed, so callers only
    /// have to return.
    /// </summary>
    private string? User(string operation)
    {
        if (users.TryGet(Context.ConnectionId, out var user))
        {
            return user;
        }

        Fail(operation, "Not connected: say Hello first.");
        return null;
    }

    /// <summary>
    /// Goes to the calling connection only and is not awaited, so the hub method does not wait for
    /// the push.
    /// </summary>
    private void Fail(string operation, string message) => _ = Clients.Caller.SendAsync(ChatWire.OnFailed, operation, message);
}
