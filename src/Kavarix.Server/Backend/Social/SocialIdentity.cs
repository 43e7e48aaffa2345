/*
 * Carries the user behind a validated access token; Name may be empty.
 */
namespace Kavarix.Server.Backend.Social;

public sealed record SocialIdentity(string Network, string UserId, string Name);
