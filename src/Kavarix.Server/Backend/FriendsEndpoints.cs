/*
 * Keeps friendships as directed rows: one row says that the caller has a friend, and nothing is
 * written for the other side. The caller's id comes from his session, so a request can only read
 * or change his own list. Adding runs its checks in a fixed order, from those that need no
 * database to those that do, and inserts last. Repeating an add succeeds, while removing somebody
 * who is not on the list answers not found.
 */
using Kavarix.Server.Identity;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Backend;

/// <summary>The caller's one-sided friends list under /api/friends.</summary>
public static class FriendsEndpoints
{
    /// <summary>
    /// Compared with &gt;= before the insert: a list of 999 takes one more, a list of 1000 refuses.
    /// </summary>
    public const int MaxFriends = 1000;

    public static void MapFriends(this RouteGroupBuilder api)
    {
        var friends = api.MapGroup("/friends").RequireAuthorization(IdentitySetup.SessionPolicy);

        // "includeSocial" is accepted, but another player's social-network id is never handed out: it would tie his
        // game account to his identity elsewhere.
        friends.MapGet("/", async (bool? includeSocial, HttpContext context, IDbContextFactory<KavarixDbContext> contexts, CancellationToken ct) =>
        {
            var playerId = context.User.PlayerId();
            await using var db = await contexts.CreateDbContextAsync(ct);
            // The join drops rows whose friend has no account; FriendId settles the order of
            // friends added at the same instant.
            var rows = await (
                from f in db.Friendships.AsNoTracking()
                where f.AccountId == playerId
                join a in db.Accounts on f.FriendId equals a.Id
                orderby f.AddedAt, f.FriendId
                select new { a.Id, a.DisplayName }).ToListAsync(ct);
            // A friend without a display name is shown under his id.
            var list = rows.Select(r => new FriendWire(r.Id, r.DisplayName ?? r.Id, null)).ToList();
            return Results.Json(new FriendsResponse(list), BackendJson.Options);
        });

        friends.MapPost("/", async (AddFriendRequest? request, HttpContext context, IDbContextFactory<KavarixDbContext> contexts, TimeProvider time, CancellationToken ct) =>
        {
            var playerId = context.User.PlayerId();
            if (request is null || !PlayerIds.IsValid(request.FriendPlayerId))
            {
                return ApiResults.BadRequest("friendPlayerId is not a player id.");
            }

            if (request.FriendPlayerId == playerId)
            {
                return ApiResults.BadRequest("A player cannot befriend himself.");
            }

            await using var db = await contexts.CreateDbContextAsync(ct);
            if (!await db.Accounts.AnyAsync(a => a.Id == request.FriendPlayerId, ct))
            {
                return ApiResults.NotFound("account_not_found", "No such player.");
            }

            // Asked before the limit, so adding an existing friend again succeeds even on a full
            // list.
            if (await db.Friendships.AnyAsync(f => f.AccountId == playerId && f.FriendId == request.FriendPlayerId, ct))
            {
                return ApiResults.Done();
            }

            if (await db.Friendships.CountAsync(f => f.AccountId == playerId, ct) >= MaxFriends)
            {
                return ApiResults.Conflict("friends_limit", $"A friends list holds at most {MaxFriends} players.");
            }

            db.Friendships.Add(new Friendship { AccountId = playerId, FriendId = request.FriendPlayerId, AddedAt = time.GetUtcNow() });
            try
            {
                await db.SaveChangesAsync(ct);
            }
            catch (DbUpdateException)
            {
                // Added twice at once: the friend is on the list either way.
            }

            return ApiResults.Done();
        });

        friends.MapDelete("/{friendPlayerId}", async (string friendPlayerId, HttpContext context, IDbContextFactory<KavarixDbContext> contexts, CancellationToken ct) =>
        {
            var playerId = context.User.PlayerId();
            await using var db = await contexts.CreateDbContextAsync(ct);
            // Deletes in the database without loading the row, and the count tells whether there
            // was one; a malformed id matches nothing and ends as not found.
            var removed = await db.Friendships.Where(f => f.AccountId == playerId && f.FriendId == friendPlayerId).ExecuteDeleteAsync(ct);
            return removed == 1 ? ApiResults.Done() : ApiResults.NotFound("not_a_friend", "This player is not on the friends list.");
        });
    }
}
