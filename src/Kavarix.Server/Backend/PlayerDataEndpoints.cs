using Kavarix.Server.Identity;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Backend;

/// <summary>Display names and the per-player key/value record under /api/players.</summary>
public static class PlayerDataEndpoints
{
    /// <summary>The record key holding the player's social-network user id.</summary>
    public const string SocialIdKey = "FacebookID";

    public static void MapPlayerData(this RouteGroupBuilder api)
    {
        var players = api.MapGroup("/players").RequireAuthorization(IdentitySetup.SessionPolicy);

        players.MapPut("/me/display-name", async (DisplayNameRequest? request, HttpContext context, AccountService accounts, CancellationToken ct) =>
        {
            if (request is null || !InputRules.IsText(request.DisplayName, 1, InputRules.MaxDisplayName))
            {
                return ApiResults.BadRequest($"displayName must be 1 to {InputRules.MaxDisplayName} characters.");
            }

            return await accounts.SetDisplayNameAsync(context.User.PlayerId(), request.DisplayName, ct)
                ? ApiResults.Done()
                : ApiResults.NotFound("account_not_found", "The account no longer exists.");
        });

        // Anybody's public entries; the caller's own record in full. Another player's social-network id stays
        // private whatever permission it was written with.
        players.MapGet("/{playerId}/data", async (string playerId, HttpContext context, IDbContextFactory<KavarixDbContext> contexts, CancellationToken ct) =>
        {
            if (!PlayerIds.IsValid(playerId))
            {
                return ApiResults.NotFound("account_not_found", "No such player.");
            }

            var own = playerId == context.User.PlayerId();
            await using var db = await contexts.CreateDbContextAsync(ct);
            if (!await db.Accounts.AnyAsync(a => a.Id == playerId, ct))
            {
                return ApiResults.NotFound("account_not_found", "No such player.");
            }

            var entries = await db.UserData.AsNoTracking()
                .Where(u => u.AccountId == playerId && (own || (u.Permission == UserDataPermission.Public && u.Key != SocialIdKey)))
                .ToListAsync(ct);
            var data = entries.ToDictionary(e => e.Key, e => new UserDataRecordWire(e.Value, e.LastUpdated, e.Permission), StringComparer.Ordinal);
            return Results.Json(new UserDataResponse(playerId, data), BackendJson.Options);
        });

        players.MapPost("/me/data", async (UpdateUserDataRequest? request, HttpContext context, IDbContextFactory<KavarixDbContext> contexts, TimeProvider time, CancellationToken ct) =>
        {
            if (request?.Data is null || request.Data.Count == 0 || request.Data.Count > InputRules.MaxKeysPerWrite)
            {
                return ApiResults.BadRequest($"data must hold 1 to {InputRules.MaxKeysPerWrite} keys.");
            }

            if (!Enum.IsDefined(request.Permission))
            {
                return ApiResults.BadRequest("permission must be Private or Public.");
            }

            foreach (var (key, value) in request.Data)
            {
                if (!InputRules.IsText(key, 1, InputRules.MaxKey))
                {
                    return ApiResults.BadRequest($"Every key must be 1 to {InputRules.MaxKey} characters.");
                }

                if (value is null || value.Length > KavarixDbContext.UserDataValueLength)
                {
                    return ApiResults.BadRequest($"Every value must be text of at most {KavarixDbContext.UserDataValueLength} characters.");
                }
            }

            var playerId = context.User.PlayerId();
            for (var attempt = 0; ; attempt++)
            {
                await using var db = await contexts.CreateDbContextAsync(ct);
                var keys = request.Data.Keys.ToList();
                var existing = await db.UserData.Where(u => u.AccountId == playerId && keys.Contains(u.Key)).ToDictionaryAsync(u => u.Key, StringComparer.Ordinal, ct);
                var now = time.GetUtcNow();
                foreach (var (key, value) in request.Data)
                {
                    if (!existing.TryGetValue(key, out var entry))
                    {
                        entry = new UserDataEntry { AccountId = playerId, Key = key };
                        db.UserData.Add(entry);
                    }

                    entry.Value = value;
                    entry.LastUpdated = now;
                    entry.Permission = request.Permission;
                }

                try
                {
                    await db.SaveChangesAsync(ct);
                    return ApiResults.Done();
                }
                catch (DbUpdateException) when (attempt < 3)
                {
                    // A concurrent write added one of the keys first: read again and update it instead.
                }
            }
        });
    }
}
