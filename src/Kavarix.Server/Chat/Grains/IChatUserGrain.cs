using Orleans.Concurrency;

namespace Kavarix.Server.Chat.Grains;

/// <summary>
/// One chat user, keyed by user id: his connection, his status, who watches it, and who he may reach (his
/// friends in either direction, and the players he shares a room with). Chat users only talk to each other
/// one way, so two friends calling each other can never wait on each other.
/// </summary>
public interface IChatUserGrain : IGrainWithStringKey
{
    Task Connect(string connectionId, IChatRelay relay);

    Task Disconnect(string connectionId);

    Task SetStatus(int status);

    /// <summary>Sends a private message from this user; false when he may not reach the target.</summary>
    Task<bool> SendPrivate(string target, string message);

    /// <summary>Watches the users; null, or why some or all of them are not watched.</summary>
    Task<string?> Watch(string[] friends);

    Task Unwatch(string[] friends);

    /// <summary>Hands a private message to this user; the sender is the id the server authenticated.</summary>
    [OneWay]
    Task Deliver(string sender, string message);

    /// <summary>His friends list, or a list he is on, changed: who he may reach is read again, and watching ends where it no longer may.</summary>
    Task FriendsChanged();

    /// <summary>A friend whose watchers were lost (his grain was collected while he was away) asks to be watched again.</summary>
    [OneWay]
    Task WatchAgain(string friend);

    [OneWay]
    Task AddWatcher(string watcher);

    [OneWay]
    Task RemoveWatcher(string watcher);

    [OneWay]
    Task FriendStatus(string friend, int status);
}
