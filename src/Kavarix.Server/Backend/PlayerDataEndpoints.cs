/*
 * Serves a player's name and his key/value record, which is put together from two sources: rows
 * that devices wrote, and values the server works out from its own player record and pack
 * purchases. CoinRules.ServerOwnedKeys separates the two on both paths: reading hides stored rows
 * under those keys, and writing never stores them. A write is checked completely before anything
 * changes, then passes on the coin claim, then saves the remaining keys, trying again when another
 * write gets in between.
 */
using System.Globalization;
using Kavarix.Server.Identity;
using Kavarix.Server.Operator;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Backend;

/// <summary>Display names and the per-player key/value record under /api/players.</summary>
/// <remarks>The write's answer when it left keys out: <c>{"done": true, "ignoredKeys": ["Coins"]}</c>.</remarks>
public static class PlayerDataEndpoints
{
    /// <summary>The record key holding the player's social-network user id.</summary>
    public const string SocialIdKey = "FacebookID";

    public static void MapPlayerData(this RouteGroupBuilder api)
    {
        var players = api.MapGroup("/players").RequireAuthorization(IdentitySetup.SessionPolicy);

        players.MapPut("/me/display-name", async (DisplayNameRequest? request, HttpContext context, AccountService accounts, CancellationToken ct) =>
        {
            // Besides the length, IsText refuses control characters and broken surrogate pairs, so
            // a name cannot contain a line break.
            if (request is null || !InputRules.IsText(request.DisplayName, 1, InputRules.MaxDisplayName))
            {
                return ApiResults.BadRequest($"displayName must be 1 to {InputRules.MaxDisplayName} characters.");
            }

            return await accounts.SetDisplayNameAsync(context.User.PlayerId(), request.DisplayName, ct)
                ? ApiResults.Done()
                : ApiResults.NotFound("account_not_found", "The account no longer exists.");
        });

        // Anybody's public entries; the caller's own record in full, with "Coins" = his balance on the server's ledger
        // and "Chats"/"Emoji" = the packs he bought, so the game starts every session from them. Another player's
        // social-network id stays private whatever permission it was written with.
        players.MapGet("/{playerId}/data", async (string playerId, HttpContext context, IDbContextFactory<KavarixDbContext> contexts, PlayerRecords records, CancellationToken ct) =>
        {
            // Settled before a database context is opened; a malformed id gets the same answer as
            // an unknown one.
            if (!PlayerIds.IsValid(playerId))
            {
                return ApiResults.NotFound("account_not_found", "No such player.");
            }

            // Decides both which stored rows are visible and whether the server's values are added
            // below.
            var own = playerId == context.User.PlayerId();
            await using var db = await contexts.CreateDbContextAsync(ct);
            if (!await db.Accounts.AnyAsync(a => a.Id == playerId, ct))
            {
                return ApiResults.NotFound("account_not_found", "No such player.");
            }

            // The owner sees each of his rows, private ones and the social id included; anybody
            // else sees only public rows, without the social id.
            var entries = await db.UserData.AsNoTracking()
                .Where(u => u.AccountId == playerId && (own || (u.Permission == UserDataPermission.Public && u.Key != SocialIdKey)))
                .ToListAsync(ct);
            // Stored rows under server-owned keys are dropped, so an old or foreign value cannot
            // pass for the server's.
            var data = entries.Where(e => !CoinRules.ServerOwnedKeys.Contains(e.Key))
                .ToDictionary(e => e.Key, e => new UserDataRecordWire(e.Value, e.LastUpdated, e.Permission), StringComparer.Ordinal);
            // May create the player's record, so this read can write; when it yields null, the
            // answer holds the stored entries alone.
            if (own && await records.ReadOrCreateAsync(playerId, ct) is { } player)
            {
                // Record values are text, so the number is written in the invariant culture to
                // read the same whatever the server's locale. The indexer replaces an entry of the
                // same key instead of throwing.
                data["Coins"] = new UserDataRecordWire(player.Coins.ToString(CultureInfo.InvariantCulture), player.UpdatedAt, UserDataPermission.Private);
                foreach (var (kind, owned) in await PackShop.OwnedAsync(db, playerId, ct))
                {
                    data[PackShop.RecordKey(kind)] = new UserDataRecordWire(owned, player.UpdatedAt, UserDataPermission.Private);
                }
                // A player who has not had a free spin yet counts from the creation of his record,
                // so the key is present either way; it is sent as UTC ticks.
                var lastFree = player.LastFreeSpinAt ?? player.CreatedAt;
                data[Operator.Wheel.FortuneWheel.LastFreeKey] = new UserDataRecordWire(lastFree.UtcTicks.ToString(CultureInfo.InvariantCulture), lastFree, UserDataPermission.Private);
            }

            return Results.Json(new UserDataResponse(playerId, data), BackendJson.Options);
        });

        // Keys only the server changes are left out (the answer names them); a "Coins" value is kept as the device's claim.
        players.MapPost("/me/data", async (UpdateUserDataRequest? request, HttpContext context, IDbContextFactory<KavarixDbContext> contexts, CoinBook book, PictureAddresses pictures, TimeProvider time, CancellationToken ct) =>
        {
            // An empty write is refused too; 64 keys pass, 65 do not.
            if (request?.Data is null || request.Data.Count == 0 || request.Data.Count > InputRules.MaxKeysPerWrite)
            {
                return ApiResults.BadRequest($"data must hold 1 to {InputRules.MaxKeysPerWrite} keys.");
            }

            // An enum variable can hold a number that names no member, so the value is checked
            // before it is stored.
            if (!Enum.IsDefined(request.Permission))
            {
                return ApiResults.BadRequest("permission must be Private or Public.");
            }

            // Goes through all pairs before the first write: one bad key or value refuses the
            // whole request and leaves the record as it was.
            foreach (var (key, value) in request.Data)
            {
                if (!InputRules.IsText(key, 1, InputRules.MaxKey))
                {
                    return ApiResults.BadRequest($"Every key must be 1 to {InputRules.MaxKey} characters.");
                }

                // An empty value is allowed, null is not; line breaks and tabs count as control
                // characters here.
                if (value is null || value.Length > KavarixDbContext.UserDataValueLength || !InputRules.IsStorable(value))
                {
                    return ApiResults.BadRequest($"Every value must be text of at most {KavarixDbContext.UserDataValueLength} characters without control characters.");
                }

                if (PictureAddresses.PictureKeys.Contains(key) && !pictures.IsAllowed(value, context.Request))
                {
                    return ApiResults.BadRequest($"{key} must be the address of a picture on the social network or the operator's picture host.");
                }
            }

            var playerId = context.User.PlayerId();
            // Sorted so that the answer does not depend on the order in which the keys were sent.
            var ignored = request.Data.Keys.Where(CoinRules.ServerOwnedKeys.Contains).Order(StringComparer.Ordinal).ToList();
            // Only plain digits with an optional leading sign count: "1200" is claimed, while
            // "1,200", "12.5" or " 1200" is passed over without failing the write.
            if (request.Data.TryGetValue("Coins", out var claimedText)
                && long.TryParse(claimedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var claimed))
            {
                // Stands outside the loop below, so a repeated save does not claim twice.
                await book.ClaimAsync(playerId, claimed, null, ct);
            }

            var stored = request.Data.Where(pair => !CoinRules.ServerOwnedKeys.Contains(pair.Key)).ToDictionary(StringComparer.Ordinal);
            // Makes at most four attempts: failures of attempts 0 to 2 are caught, that of attempt
            // 3 reaches the caller. With nothing left to store the body never runs.
            for (var attempt = 0; stored.Count > 0; attempt++)
            {
                // Each attempt needs a fresh context, because the failed one still tracks its
                // added entries and would insert them again.
                await using var db = await contexts.CreateDbContextAsync(ct);
                var keys = stored.Keys.ToList();
                // Loaded with tracking, so that assigning to an entry below is enough to have it
                // updated.
                var existing = await db.UserData.Where(u => u.AccountId == playerId && keys.Contains(u.Key)).ToDictionaryAsync(u => u.Key, StringComparer.Ordinal, ct);
                var now = time.GetUtcNow();
                foreach (var (key, value) in stored)
                {
                    if (!existing.TryGetValue(key, out var entry))
                    {
                        entry = new UserDataEntry { AccountId = playerId, Key = key };
                        db.UserData.Add(entry);
                    }

                    // Reached by new and existing entries alike; the request's one permission
                    // applies to each key it writes, replacing the earlier one.
                    entry.Value = value;
                    entry.LastUpdated = now;
                    entry.Permission = request.Permission;
                }

                try
                {
                    await db.SaveChangesAsync(ct);
                    break;
                }
                catch (DbUpdateException) when (attempt < 3)
                {
                    // A concurrent write added one of the keys first: read again and update it instead.
                }
            }

            return ignored.Count == 0 ? ApiResults.Done() : Results.Json(new DataWriteResponse(true, ignored), BackendJson.Options);
        });
    }
}
