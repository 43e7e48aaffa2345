using Kavarix.Services.Chat;

namespace Kavarix.Server.Chat.Grains;

public sealed class ChatUserGrain : Grain, IChatUserGrain
{
    private readonly HashSet<string> watchers = new(StringComparer.Ordinal);
    private readonly HashSet<string> watching = new(StringComparer.Ordinal);
    private string? connectionId;
    private IChatRelay? relay;
    private int status = ChatUserStatus.Offline;

    private string Me => this.GetPrimaryKeyString();

    public Task Connect(string connection, IChatRelay connectionRelay)
    {
        connectionId = connection;
        relay = connectionRelay;
        this.DelayDeactivation(TimeSpan.FromDays(1));
        ChangeStatus(ChatUserStatus.Online);
        return Task.CompletedTask;
    }

    public Task Disconnect(string connection)
    {
        if (connectionId != connection)
        {
            return Task.CompletedTask;
        }

        connectionId = null;
        relay = null;
        foreach (var friend in watching)
        {
            GrainFactory.GetGrain<IChatUserGrain>(friend).RemoveWatcher(Me);
        }

        watching.Clear();
        ChangeStatus(ChatUserStatus.Offline);
        if (watchers.Count == 0)
        {
            DeactivateOnIdle();
        }

        return Task.CompletedTask;
    }

    public Task SetStatus(int newStatus)
    {
        if (connectionId is not null)
        {
            ChangeStatus(newStatus);
        }

        return Task.CompletedTask;
    }

    public Task Deliver(string sender, string message)
    {
        if (connectionId is not null)
        {
            relay!.DeliverPrivate(connectionId, sender, message);
        }

        return Task.CompletedTask;
    }

    public Task Watch(string[] friends)
    {
        foreach (var friend in friends)
        {
            if (watching.Add(friend))
            {
                GrainFactory.GetGrain<IChatUserGrain>(friend).AddWatcher(Me);
            }
        }

        return Task.CompletedTask;
    }

    public Task Unwatch(string[] friends)
    {
        foreach (var friend in friends)
        {
            if (watching.Remove(friend))
            {
                GrainFactory.GetGrain<IChatUserGrain>(friend).RemoveWatcher(Me);
            }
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
        if (connectionId is not null && watching.Contains(friend))
        {
            relay!.DeliverStatus(connectionId, friend, friendStatus);
        }

        return Task.CompletedTask;
    }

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
