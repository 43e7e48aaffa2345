using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Backend.Social;

/// <summary>Whether someone is a player's friend on the social network his account is linked to.</summary>
public sealed class SocialFriends(IDbContextFactory<KavarixDbContext> contexts, ISocialNetwork network)
{
    /// <summary>False for an account without a link to the network, and for anyone the network does not list as his friend.</summary>
    public async Task<bool> AreFriendsAsync(string playerId, string socialFriendId, CancellationToken ct)
    {
        await using var db = await contexts.CreateDbContextAsync(ct);
        var socialUserId = await db.SocialLinks.AsNoTracking()
            .Where(l => l.AccountId == playerId && l.Network == network.Network)
            .Select(l => l.SocialUserId)
            .FirstOrDefaultAsync(ct);
        return socialUserId is not null && await network.IsFriendAsync(socialUserId, socialFriendId, ct);
    }
}
