namespace Kavarix.Services.Social;

/// <summary>A social-network friend who can be invited to the game.</summary>
public sealed record SocialFriend(string Id, string Name, string PictureUrl);
