using Kavarix.Services.Realtime;

namespace Kavarix.Services.Chat;

/// <summary>
/// The chat and presence service client: one connection per login, channel subscriptions, private
/// messages, a friend watch list and the player's own status. Operations return at once (false when
/// they cannot be sent); notifications wait in the client until <see cref="Service"/> hands them to the
/// listener, which the game does on its main loop every frame.
/// </summary>
public interface IChatClient
{
    ChatState State { get; }

    bool CanChat { get; }

    string? UserId { get; }

    /// <summary>Connects with custom authentication (user id, "username" and "Token").</summary>
    bool Connect(string appId, string appVersion, RealtimeAuthentication authValues);

    /// <summary>Delivers the queued notifications to the listener. Call it on the main loop every frame.</summary>
    void Service();

    bool Subscribe(IReadOnlyList<string> channels);

    bool Unsubscribe(IReadOnlyList<string> channels);

    bool SendPrivateMessage(string target, string message);

    bool AddFriends(IReadOnlyList<string> friends);

    bool RemoveFriends(IReadOnlyList<string> friends);

    bool SetOnlineStatus(int status);

    void Disconnect();
}
