namespace Kavarix.Services.Social;

/// <summary>Where a social network signs players in (OAuth 2 with PKCE) and answers graph requests (app requests are posted to "me/apprequests" under the graph).</summary>
public sealed record SocialNetworkEndpoints(Uri Authorize, Uri Token, Uri Graph, string ClientId)
{
    /// <summary>The sandbox social network of the Kavarix server at <paramref name="server"/> (its root address).</summary>
    public static SocialNetworkEndpoints Sandbox(Uri server) => new(
        new Uri(server, "/sandbox/social/oauth/authorize"),
        new Uri(server, "/sandbox/social/oauth/token"),
        new Uri(server, "/sandbox/social/graph/"),
        "kavarix");
}
