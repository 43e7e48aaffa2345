/*
 * Reads the player's invitable friends from the social network into the friends menu and sends app
 * requests to chosen recipients. Both calls first need a social client and a non-empty stored
 * access token. Without them getFacebookInvitableFriends only logs, while AppRequest reports a
 * failure to its callback. With them the request goes through BackendCalls.Run, and the answer is
 * handled in the callback, after the method itself may have returned.
 */
using System.Text.Json;
using Kavarix.Game.Backend;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Social;
using Kavarix.Services.Backend;
using Kavarix.Services.Social;

namespace Kavarix.Game.Accounts;

/// <summary>The login controller's social-network friends: who can be invited, and the invitation itself.</summary>
public sealed partial class FacebookManager
{
    /// <summary>The invitable friends, each added to the friends menu as a row.</summary>
    public void getFacebookInvitableFriends()
    {
        if (Services.SocialNetwork() is not { } social || new LoginStore(Loop).SocialAccessToken is not { Length: > 0 } token)
        {
            Loop.Log.Line("Something went wrong. no social session  ");
            return;
        }

        BackendCalls.Run(Loop, () => social.GraphRequestAsync(token, SocialGraphQueries.InvitableFriends), result =>
        {
            if (!result.Ok)
            {
                Loop.Log.Line("Something went wrong. " + result.Error!.Code + "  " + result.Error.Message);
                return;
            }

            // The kind is tested before TryGetProperty, which throws on a JsonElement that is not
            // an object; EnumerateArray likewise needs an array.
            if (result.Value.ValueKind != JsonValueKind.Object || !result.Value.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
            {
                Loop.Log.Line("Something went wrong. bad_answer  " + result.Value.GetRawText());
                return;
            }

            Loop.Log.Line("Friends Count: " + data.GetArrayLength().ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The menu is looked up only once the answer is here, because it may have been closed
            // or destroyed while the request ran.
            if (GameManager.Instance.facebookFriendsMenu is not FacebookFriendsMenu { GameObject.IsDestroyed: false } menu)
            {
                return;
            }

            foreach (var friend in data.EnumerateArray())
            {
                menu.AddFacebookFriend(Text(friend, "name"), Text(friend, "id"), ISocialNetworkClient.PictureUrl(friend));
            }
        });
    }

    /// <summary>Sends the social network's app request (the invitation to install the game) to <paramref name="recipients"/>.</summary>
    public void AppRequest(string message, IReadOnlyList<string> recipients, Action<BackendResult<AppRequestResult>> answered)
    {
        if (Services.SocialNetwork() is not { } social || new LoginStore(Loop).SocialAccessToken is not { Length: > 0 } token)
        {
            // The refusal goes through the same callback as a network answer, but before
            // AppRequest returns, so callers must be ready for either timing.
            answered(BackendResult<AppRequestResult>.Failure("no_social_session", "Not signed in to the social network."));
            return;
        }

        BackendCalls.Run(Loop, () => social.SendAppRequestAsync(token, message, recipients), answered);
    }

    /// <summary>
    /// A missing property, a null or a number gives "", so an id sent as 123 instead of "123" comes
    /// out empty.
    /// </summary>
    private static string Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
}
