namespace Kavarix.Services.Social;

/// <summary>The read permissions and graph requests of the game, exactly as it sends them.</summary>
public static class SocialGraphQueries
{
    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "email", "user_friends"];

    /// <summary>Own name; answer field "name".</summary>
    public const string Name = "me?fields=name";

    /// <summary>Own picture; answer path "picture" → "data" → "url".</summary>
    public const string Picture = "/me?fields=picture.width(200).height(200)";

    /// <summary>Friends who can be invited; answer "data": [{"id", "name", "picture" → "data" → "url"}].</summary>
    public const string InvitableFriends = "/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)";

    /// <summary>Own id, name and picture in one request.</summary>
    public const string Profile = "me?fields=id,name,picture.width(200).height(200)";
}
