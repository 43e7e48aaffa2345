using System.Text.Json;
using Kavarix.Services.Backend;

namespace Kavarix.Services.Social;

/// <summary>
/// The game's side of a social network: sign-in in the system browser, then graph requests with the access token.
/// Calls never throw for a failure; they answer a <see cref="BackendError"/> ("cancelled", "timeout",
/// "access_denied", "state_mismatch", "invalid_grant", "network", "browser", "invalid_token", ...). Access
/// tokens and codes never reach the log.
/// </summary>
public interface ISocialNetworkClient
{
    /// <summary>Signs the player in and answers the access token.</summary>
    Task<BackendResult<string>> SignInAsync(IReadOnlyList<string> permissions, CancellationToken cancellationToken = default);

    /// <summary>A graph request as the game writes it ("me?fields=name", "/me/invitable_friends?..."); the answer's JSON.</summary>
    Task<BackendResult<JsonElement>> GraphRequestAsync(string accessToken, string query, CancellationToken cancellationToken = default);

    /// <summary>Own id, name and picture address.</summary>
    async Task<BackendResult<SocialProfile>> GetProfileAsync(string accessToken, CancellationToken cancellationToken = default)
    {
        var answer = await GraphRequestAsync(accessToken, SocialGraphQueries.Profile, cancellationToken);
        if (!answer.Ok)
        {
            return BackendResult<SocialProfile>.Failure(answer.Error!.Code, answer.Error.Message);
        }

        var me = answer.Value;
        return Text(me, "id") is { Length: > 0 } id
            ? BackendResult<SocialProfile>.Success(new SocialProfile(id, Text(me, "name"), PictureUrl(me)))
            : BackendResult<SocialProfile>.Failure("bad_answer", "The profile has no id.");
    }

    /// <summary>The friends the player can invite (the game's invitable-friends request).</summary>
    async Task<BackendResult<IReadOnlyList<SocialFriend>>> GetInvitableFriendsAsync(string accessToken, CancellationToken cancellationToken = default)
    {
        var answer = await GraphRequestAsync(accessToken, SocialGraphQueries.InvitableFriends, cancellationToken);
        if (!answer.Ok)
        {
            return BackendResult<IReadOnlyList<SocialFriend>>.Failure(answer.Error!.Code, answer.Error.Message);
        }

        if (answer.Value.ValueKind != JsonValueKind.Object || !answer.Value.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
        {
            return BackendResult<IReadOnlyList<SocialFriend>>.Failure("bad_answer", "The friends answer has no \"data\" list.");
        }

        var friends = data.EnumerateArray().Select(f => new SocialFriend(Text(f, "id"), Text(f, "name"), PictureUrl(f))).ToList();
        return BackendResult<IReadOnlyList<SocialFriend>>.Success(friends);
    }

    /// <summary>
    /// An app request (the invitation to install the game) with <paramref name="message"/> to the given friends; a
    /// network whose dialog the player closes answers it cancelled.
    /// </summary>
    Task<BackendResult<AppRequestResult>> SendAppRequestAsync(string accessToken, string message, IReadOnlyList<string> recipients, CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<AppRequestResult>.Failure("not_supported", "This network sends no app requests."));

    /// <summary>"picture" → "data" → "url" of a graph object, or "".</summary>
    static string PictureUrl(JsonElement item) =>
        item.ValueKind == JsonValueKind.Object && item.TryGetProperty("picture", out var picture) && picture.ValueKind == JsonValueKind.Object
        && picture.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
            ? Text(data, "url")
            : "";

    private static string Text(JsonElement item, string name) =>
        item.ValueKind == JsonValueKind.Object && item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
}
