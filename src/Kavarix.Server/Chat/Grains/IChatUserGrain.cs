using Orleans.Concurrency;

namespace Kavarix.Server.Chat.Grains;

/// <summary>
/// One chat user, keyed by user id: his connection, his status and who watches it. Grains only talk to
/// each other one way, so two friends watching each other can never wait on each other.
/// </summary>
public interface IChatUserGrain : IGrainWithStringKey
{
    Task Connect(string connectionId, IChatRelay relay);

    Task Disconnect(string connectionId);

    Task SetStatus(int status);

    /// <summary>Hands a private message to this user; the sender is the id the server authenticated.</summary>
    Task Deliver(string sender, string message);

    Task Watch(string[] friends);

    Task Unwatch(string[] friends);

    [OneWay]
    Task AddWatcher(string watcher);

    [OneWay]
    Task RemoveWatcher(string watcher);

    [OneWay]
    Task FriendStatus(string friend, int status);
}
