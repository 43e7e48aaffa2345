using Kavarix.Services.Chat;
using Kavarix.Services.Realtime;
using Kavarix.Services.Social;

namespace Kavarix.Game.Accounts;

/// <summary>
/// What the login scene needs from its host to create the online hub: a fresh realtime client and chat client
/// for each hub (a user switch makes a new one), where the server is once known, and the social sign-in.
/// </summary>
public sealed record LoginServices(
    Func<IRealtimeClient> NewRealtimeClient,
    Func<IChatClientListener, IChatClient> NewChatClient,
    Func<RealtimeConnectionSettings?> ConnectionSettings)
{
    /// <summary>The social network (sign-in in the browser, graph requests), once the server is known; null where there is none (the button then says so).</summary>
    public Func<ISocialNetworkClient?> SocialNetwork { get; init; } = () => null;

    /// <summary>The address of the server's sandbox message page, where codes sent to the player can be read; null when there is none.</summary>
    public Func<Uri?> MessagesPage { get; init; } = () => null;
}
