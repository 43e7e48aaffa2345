namespace Kavarix.Services.Social;

/// <summary>The signed-in user as the graph describes him.</summary>
public sealed record SocialProfile(string Id, string Name, string PictureUrl);
