/*
 * Holds one user's chat connection, his status and both sides of presence: whom he watches and who
 * watches him. Each watch is stored twice, in the watcher's watching set and the target's watchers
 * set, and AddWatcher and RemoveWatcher calls between the two grains keep them in step. A status
 * change runs from ChangeStatus to FriendStatus on each watcher's grain, and from there through
 * the relay to the client. Friendships come from the database; the rest is in memory and ends with
 * the activation.
 */
using Kavarix.Server.Realtime;
using Kavarix.Server.Realtime.Grains;
using Kavarix.Server.Storage;
using Kavarix.Services.Chat;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavarix.Server.Chat.Grains;

public sealed class ChatUserGrain(IDbContextFactory<KavarixDbContext> databases, IOptions<RealtimeLimitSettings> limits) : Grain, IChatUserGrain
{
    /// <summary>
    /// Users to tell about his status. The set survives his disconnect, so they also hear of his
    /// return.
    /// </summary>
    private readonly HashSet<string> watchers = new(StringComparer.Ordinal);
    /// <summary>
    /// Users whose status he follows; filled by Watch and emptied when he disconnects.
    /// </summary>
    private readonly HashSet<string> watching = new(StringComparer.Ordinal);

    // His friends in either direction, read when he connects and whenever a friends list changes.
    private HashSet<string> friends = new(StringComparer.Ordinal);
    private bool fresh = true;
    /// <summary>
    /// Null means not connected. It is set and cleared together with relay, so a test of this field
    /// is enough before relay is used.
    /// </summary>
    private string? connectionId;
    private IChatRelay? relay;
    private int status = ChatUserStatus.Offline;

    private string Me => this.GetPrimaryKeyString();

    public async Task Connect(string connection, IChatRelay connectionRelay)
    {
        // The latest connection wins: a second one replaces the first without closing it.
        connectionId = connection;
        relay = connectionRelay;
        // Keeps the activation from being collected as idle for a day, since the connection and
        // the watch sets exist only here.
        this.DelayDeactivation(TimeSpan.FromDays(1));
        friends = await ReadFriends();
        ChangeStatus(ChatUserStatus.Online);

        // Watchers live in memory only: on the first connection of this activation, friends who watched him
        // before an earlier one was collected are asked to watch again. Only friends watch across his absence.
        if (fresh)
        {
            fresh = false;
            foreach (var friend in friends)
            {
                // A friend already in the set registered during this activation and needs no
                // reminder.
                if (!watchers.Contains(friend))
                {
                    _ = GrainFactory.GetGrain<IChatUserGrain>(friend).WatchAgain(Me);
                }
            }
        }
    }

    public Task Disconnect(string connection)
    {
        // If connection "a" was replaced by "b", a late Disconnect("a") ends here and he stays
        // online on "b".
        if (connectionId != connection)
        {
            return Task.CompletedTask;
        }

        connectionId = null;
        relay = null;
        // Must run before Clear, which drops the ids of the grains to tell.
        foreach (var friend in watching)
        {
            GrainFactory.GetGrain<IChatUserGrain>(friend).RemoveWatcher(Me);
        }

        watching.Clear();
        ChangeStatus(ChatUserStatus.Offline);
        // With watchers left the activation is not asked to go, because their ids are kept only
        // here.
        if (watchers.Count == 0)
        {
            DeactivateOnIdle();
        }

        return Task.CompletedTask;
    }

    public Task SetStatus(int newStatus)
    {
        // Ignored without a connection, so a user who is away keeps the status Offline.
        if (connectionId is not null)
        {
            ChangeStatus(newStatus);
        }

        return Task.CompletedTask;
    }

    public async Task<bool> SendPrivate(string target, string message)
    {
        // Friends are tested first, so the calls to the room grains are made only when the target
        // is not a friend.
        if (connectionId is null || !(friends.Contains(target) || (await RoomMates()).Contains(target)))
        {
            return false;
        }

        // True means the target may be reached and the message was handed on; Deliver drops it
        // when the target has no connection.
        _ = GrainFactory.GetGrain<IChatUserGrain>(target).Deliver(Me, message);
        return true;
    }

    public Task Deliver(string sender, string message)
    {
        if (connectionId is not null)
        {
            relay!.DeliverPrivate(connectionId, sender, message);
        }

        return Task.CompletedTask;
    }

    public async Task<string?> Watch(string[] users)
    {
        if (connectionId is null)
        {
            return "Not connected.";
        }

        var added = users.Where(u => !watching.Contains(u)).ToArray();
        // The cap is tested before permissions and refuses the whole call: with a cap of 10 and 8
        // watched, 3 new users make 11 and none is added. Users already watched do not count
        // again.
        if (watching.Count + added.Length > limits.Value.MaxWatchedFriends)
        {
            return "A watch list holds at most " + limits.Value.MaxWatchedFriends + " users.";
        }

        var strangers = added.Where(u => !friends.Contains(u)).ToArray();
        // The rooms are asked only when at least one new user is not a friend.
        var roomMates = strangers.Length > 0 ? await RoomMates() : [];
        var refused = false;
        foreach (var user in added)
        {
            if (!friends.Contains(user) && !roomMates.Contains(user))
            {
                // The loop goes on, so the permitted users of the same call are still watched.
                refused = true;
            }
            else if (watching.Add(user))
            {
                _ = GrainFactory.GetGrain<IChatUserGrain>(user).AddWatcher(Me);
            }
        }

        return refused ? "Only friends and players of a shared room can be watched." : null;
    }

    public Task Unwatch(string[] users)
    {
        foreach (var user in users)
        {
            // False for a user he does not watch, whose grain then needs no call.
            if (watching.Remove(user))
            {
                GrainFactory.GetGrain<IChatUserGrain>(user).RemoveWatcher(Me);
            }
        }

        return Task.CompletedTask;
    }

    public async Task FriendsChanged()
    {
        if (connectionId is null)
        {
            // Read again when he connects.
            return;
        }

        friends = await ReadFriends();
        // Copied into an array because Unwatch removes from watching while it works through the
        // list.
        var strangers = watching.Where(u => !friends.Contains(u)).ToArray();
        if (strangers.Length > 0)
        {
            var roomMates = await RoomMates();
            // Former friends who share a room with him now stay watched.
            await Unwatch(strangers.Where(u => !roomMates.Contains(u)).ToArray());
        }
    }

    public Task WatchAgain(string friend)
    {
        // The friend lost his watchers, but this side still has its own set and registers again
        // only if the friend is in it.
        if (connectionId is not null && watching.Contains(friend))
        {
            GrainFactory.GetGrain<IChatUserGrain>(friend).AddWatcher(Me);
        }

        return Task.CompletedTask;
    }

    public Task AddWatcher(string watcher)
    {
        watchers.Add(watcher);

        // The watcher learns the current status at once, then every change.
        GrainFactory.GetGrain<IChatUserGrain>(watcher).FriendStatus(Me, status);
        return Task.CompletedTask;
    }

    public Task RemoveWatcher(string watcher)
    {
        watchers.Remove(watcher);
        return Task.CompletedTask;
    }

    public Task FriendStatus(string friend, int friendStatus)
    {
        // Drops an update that was still on its way when he stopped watching or disconnected.
        if (connectionId is not null && watching.Contains(friend))
        {
            relay!.DeliverStatus(connectionId, friend, friendStatus);
        }

        return Task.CompletedTask;
    }

    private async Task<HashSet<string>> ReadFriends()
    {
        // A local string, so that EF Core can pass it to the query as a parameter.
        var me = Me;
        await using var db = await databases.CreateDbContextAsync();
        // He can stand on either side of a row, and the other side is selected: for "a", the rows
        // (a, b) and (c, a) give b and c. A pair stored both ways collapses in the set.
        var ids = await db.Friendships.AsNoTracking()
            .Where(f => f.AccountId == me || f.FriendId == me)
            .Select(f => f.AccountId == me ? f.FriendId : f.AccountId)
            .ToListAsync();
        return new HashSet<string>(ids, StringComparer.Ordinal);
    }

    /// <summary>The players of the rooms he sits in now.</summary>
    private async Task<HashSet<string>> RoomMates()
    {
        var mates = new HashSet<string>(StringComparer.Ordinal);
        foreach (var room in await GrainFactory.GetGrain<IPlayerRoomsGrain>(Me).GetRooms())
        {
            // A matching name is not enough: the room found under it must also pass SameRoom, or
            // its players are left out. A room without facts is skipped.
            if (await GrainFactory.GetGrain<IRoomGrain>(room.Name).GetFacts() is { } facts && facts.Room.SameRoom(room))
            {
                mates.UnionWith(facts.UserIds);
            }
        }

        mates.Remove(Me);
        return mates;
    }

    /// <summary>
    /// Setting the same status again pushes nothing, so a connection that replaces a live one with
    /// status Online causes no traffic.
    /// </summary>
    private void ChangeStatus(int newStatus)
    {
        if (newStatus == status)
        {
            return;
        }

        status = newStatus;
        foreach (var watcher in watchers)
        {
            GrainFactory.GetGrain<IChatUserGrain>(watcher).FriendStatus(Me, status);
        }
    }
}
