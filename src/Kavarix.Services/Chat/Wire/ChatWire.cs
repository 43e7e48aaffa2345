/*
 * Both ends bind hub calls by these strings, so a value changed on one side alone breaks that
 * call.
 */
namespace Kavarix.Services.Chat.Wire;

/// <summary>Method names of the /chat hub, both directions.</summary>
public static class ChatWire
{
    public const string HubPath = "chat";

    // client -> server
    public const string Hello = "Hello";
    public const string Subscribe = "Subscribe";
    public const string Unsubscribe = "Unsubscribe";
    public const string SendPrivateMessage = "SendPrivateMessage";
    public const string AddFriends = "AddFriends";
    public const string RemoveFriends = "RemoveFriends";
    public const string SetOnlineStatus = "SetOnlineStatus";

    // server -> client
    public const string OnPrivateMessage = "Private";
    public const string OnStatus = "Status";
    public const string OnFailed = "Failed";
}
