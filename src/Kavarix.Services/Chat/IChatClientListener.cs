namespace Kavarix.Services.Chat;

/// <summary>Notifications of the chat service, delivered during <see cref="IChatClient.Service"/> on the game's main loop.</summary>
public interface IChatClientListener
{
    void OnConnected() { }

    void OnDisconnected(ChatDisconnectCause cause) { }

    void OnChatStateChange(ChatState state) { }

    void OnSubscribed(IReadOnlyList<string> channels, IReadOnlyList<bool> results) { }

    void OnUnsubscribed(IReadOnlyList<string> channels) { }

    /// <summary>Messages published to a subscribed channel.</summary>
    void OnGetMessages(string channelName, IReadOnlyList<string> senders, IReadOnlyList<string> messages) { }

    /// <summary>A private message; the sender is the user id the server authenticated, never one the sender claimed.</summary>
    void OnPrivateMessage(string sender, string message, string channelName) { }

    /// <summary>A watched friend's status: <see cref="ChatUserStatus.Offline"/> or <see cref="ChatUserStatus.Online"/>.</summary>
    void OnStatusUpdate(string user, int status, bool gotMessage, string? message) { }

    /// <summary>An operation was refused (too long, not connected, ...).</summary>
    void OnOperationFailed(string operation, string message) { }
}
