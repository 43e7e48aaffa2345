/*
 * Fakes the chat service for tests: nothing is sent, and requests made through the client become
 * text lines in one list, in call order, for a test to assert on. Connecting also keeps the
 * credentials, and friend changes also update the watch list. The client does not call its
 * listener itself; a test takes it from here and raises the service's events by hand.
 */
using Kavarix.Services.Chat;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Tests.Support;

/// <summary>A chat client that remembers every call; a test hands its listener what the service would say.</summary>
public sealed class RecordingChatClient(IChatClientListener listener) : IChatClient
{
    public IChatClientListener Listener { get; } = listener;

    public List<string> Calls { get; } = [];

    /// <summary>The ids on the watch list now.</summary>
    public HashSet<string> Watched { get; } = new(StringComparer.Ordinal);

    public string? Token { get; private set; }

    public ChatState State { get; private set; } = ChatState.Uninitialized;

    public bool CanChat => State == ChatState.ConnectedToFrontEnd;

    public string? UserId { get; private set; }

    public bool Connect(string appId, string appVersion, RealtimeAuthentication authValues)
    {
        UserId = authValues.UserId;
        Token = authValues.Token;
        Calls.Add("Connect");
        return true;
    }

    /// <summary>
    /// Leaves no entry, so calling it repeatedly does not bury the calls a test looks for.
    /// </summary>
    public void Service()
    {
    }

    public bool Subscribe(IReadOnlyList<string> channels) => Record("Subscribe:" + string.Join(",", channels));

    public bool Unsubscribe(IReadOnlyList<string> channels) => Record("Unsubscribe");

    public bool SendPrivateMessage(string target, string message) => Record("Send:" + target + ":" + message);

    public bool AddFriends(IReadOnlyList<string> friends)
    {
        // Ids already watched are absorbed by the set, yet the recorded line lists them as given,
        // so a repeated add still shows in Calls.
        Watched.UnionWith(friends);
        return Record("AddFriends:" + string.Join(",", friends));
    }

    public bool RemoveFriends(IReadOnlyList<string> friends)
    {
        Watched.ExceptWith(friends);
        return Record("RemoveFriends:" + string.Join(",", friends));
    }

    public bool SetOnlineStatus(int status) => Record("Status:" + status);

    public void Disconnect() => Record("Disconnect");

    private bool Record(string call)
    {
        Calls.Add(call);
        return true;
    }
}
