/*
 * Maps the GET endpoints for a player's account onto a route group, each behind the session
 * policy. A handler reads its query through a QueryReader, ends early if the input is bad or
 * OperatorResults.Refusal objects, and only then loads or creates the player's row. Saves made
 * here run in loops that open a fresh context per attempt and give up after the fifth, so a lost
 * race is replayed on current data. The social link goes through CoinBook and the one-time code
 * through OneTimeCodes instead.
 */
using System.Text.Json;
using Kavarix.Server.Identity;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Operator;

/// <summary>The operator endpoints about a player's account: registration data, names, push token, verification, referral.</summary>
public static class AccountReportEndpoints
{
    public static void MapAccountReports(this RouteGroupBuilder admin)
    {
        // The e-mail form also carries "password", "otp_code" and "user_status": the password is never read
        // (the hosted backend keeps its hash), the code and status are the server's own, not the device's.
        admin.MapGet("/create-users.php", async (HttpContext context, IDbContextFactory<KavarixDbContext> contexts, PlayerRecords players, TimeProvider time, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("playfab_id");
            var phone = q.Optional("phone_number", KavarixDbContext.ShortText);
            var email = q.Optional("email", KavarixDbContext.MediumText);
            var name = q.Text("player_name", KavarixDbContext.ShortText, allowEmpty: true);
            var loggedType = q.Text("logged_type", KavarixDbContext.ShortText);
            var facebookId = q.Optional("facebook_id", KavarixDbContext.ShortText);
            var inviteCode = q.Optional("invite_code", KavarixDbContext.ShortText);
            var referral = q.Optional("referral_code", KavarixDbContext.ShortText);
            var whatsapp = q.Optional("whatsapp_num", KavarixDbContext.ShortText);
            // Tested only while the reader has no error, so an earlier parsing error is answered
            // by Refusal below and not masked by this message.
            if (q.Error is null && loggedType is not ("EmailAccount" or "Facebook" or "Guest"))
            {
                return OperatorResults.Bad("logged_type must be EmailAccount, Facebook or Guest.");
            }

            // Runs before the loop, so a refused request neither creates nor changes a player row.
            if (OperatorResults.Refusal(q, id, context.User) is { } refusal)
            {
                return refusal;
            }

            // The loop needs no condition: each pass returns, throws or falls through the catch to
            // retry. Each attempt opens a new context, because the failed one still tracks the
            // rejected changes.
            for (var attempt = 1; ; attempt++)
            {
                await using var db = await contexts.CreateDbContextAsync(ct);
                var player = await players.GetOrCreateAsync(db, id, ct);
                if (player is null)
                {
                    return OperatorResults.Text("Unknown player.", StatusCodes.Status404NotFound);
                }

                // Name and login type overwrite what is stored, and an empty player_name is
                // accepted here. The optional fields below only fill in or replace: a blank email
                // leaves the stored address as it was.
                player.PlayerName = name;
                player.LoggedType = loggedType;
                player.PhoneNumber = Blank(phone) ?? player.PhoneNumber;
                player.Email = Blank(email) ?? player.Email;
                player.FacebookId = Blank(facebookId) ?? player.FacebookId;
                player.InviteCode = Blank(inviteCode) ?? player.InviteCode;
                player.WhatsappNumber = Blank(whatsapp) ?? player.WhatsappNumber;
                // The lookup runs only when the player has no code yet, so an existing referral
                // code is kept even if the request proposes another. After a failed save the row
                // is reread and a free code is sought again.
                player.ReferralCode ??= await PlayerRecords.FreeReferralCodeAsync(db, referral, ct);
                player.UpdatedAt = time.GetUtcNow();
                // The filter catches failures of attempts 1 to 4; on the fifth the
                // DbUpdateException leaves the handler.
                try
                {
                    await db.SaveChangesAsync(ct);
                    return OperatorResults.True;
                }
                catch (DbUpdateException) when (attempt < 5)
                {
                    // A concurrent request created the row or took the referral code: try again.
                }
            }
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        // The device's balance after its link reward is a claim: the bonus is paid by the link itself, once per account.
        admin.MapGet("/update-users.php", async (HttpContext context, CoinBook book, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("playfab_id");
            // The whole int range is accepted, negatives included, because the number is only
            // noted and not made the balance.
            var coins = q.Int("avl_coins", int.MinValue, int.MaxValue);
            var loggedType = q.Text("logged_type", KavarixDbContext.ShortText);
            var facebookId = q.Text("facebook_id", KavarixDbContext.ShortText);
            if (OperatorResults.Refusal(q, id, context.User) is { } refusal)
            {
                return refusal;
            }

            var player = await book.ApplyAsync(id, LedgerReasons.SocialLink, "social-link", p =>
            {
                // The callback changes the link fields and notes the claim on the same player
                // object, then returns the balance held by that object. The device's figure
                // reaches the book only through NoteClaim.
                p.LoggedType = loggedType;
                p.FacebookId = facebookId;
                book.NoteClaim(p, coins);
                return p.Coins;
            }, ct);
            return player is null ? UnknownPlayer() : OperatorResults.True;
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        admin.MapGet("/update-users-name.php", async (HttpContext context, IDbContextFactory<KavarixDbContext> contexts, PlayerRecords players, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("playfab_id");
            var name = q.Text("player_name", KavarixDbContext.ShortText);
            // UpdateAsync starts only when Refusal returns null, so its result doubles as the
            // gate.
            return OperatorResults.Refusal(q, id, context.User)
                ?? await UpdateAsync(contexts, players, id, p => p.PlayerName = name, ct);
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        admin.MapGet("/update-fcm-roken.php", async (HttpContext context, IDbContextFactory<KavarixDbContext> contexts, PlayerRecords players, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            // The id arrives as "player_id" here, while the neighbouring endpoints read
            // "playfab_id".
            var id = q.Text("player_id");
            var token = q.Text("token", 1024);
            return OperatorResults.Refusal(q, id, context.User)
                ?? await UpdateAsync(contexts, players, id, p => p.PushToken = token, ct);
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        admin.MapGet("/get-user-verification-status-new.php", async (HttpContext context, IDbContextFactory<KavarixDbContext> contexts, PlayerRecords players, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("playfab_id");
            if (OperatorResults.Refusal(q, id, context.User) is { } refusal)
            {
                return refusal;
            }

            // This read can write: a player without a row gets one first. In the answer below
            // deactivation outranks verification, so a verified but deactivated player gets "2",
            // not "1".
            var player = await ReadOrCreateAsync(contexts, players, id, ct);
            if (player is null)
            {
                return UnknownPlayer();
            }

            // "2" (neither 1 nor 0) tells the game the account is not active.
            return OperatorResults.Text(player.Deactivated ? "2" : player.Verification == VerificationStatus.Verified ? "1" : "0");
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        admin.MapGet("/update-user-status.php", async (HttpContext context, IDbContextFactory<KavarixDbContext> contexts, PlayerRecords players, OneTimeCodes codes, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("playfab_id");
            var typed = q.Text("otp_code", 16);
            // "0427" passes, while "427" and "42a7" do not. IsAsciiDigit also turns away digits of
            // other scripts, which char.IsDigit would let through.
            if (q.Error is null && !(typed.Length == 4 && typed.All(char.IsAsciiDigit)))
            {
                return OperatorResults.Bad("otp_code must be 4 digits.");
            }

            if (OperatorResults.Refusal(q, id, context.User) is { } refusal)
            {
                return refusal;
            }

            // Ensures the player row exists before the code is checked. The returned player is
            // dropped because its context is already disposed; the check below gets its own.
            if (await ReadOrCreateAsync(contexts, players, id, ct) is null)
            {
                return UnknownPlayer();
            }

            await using var db = await contexts.CreateDbContextAsync(ct);
            // Only a locked code has its own status, 429; every other verdict except Verified
            // falls to the default and answers False.
            return await codes.CheckAsync(db, id, typed, ct) switch
            {
                OneTimeCodes.Verdict.Verified => OperatorResults.True,
                OneTimeCodes.Verdict.Locked => OperatorResults.Text("Too many wrong codes. Ask support for a new code.", StatusCodes.Status429TooManyRequests),
                _ => OperatorResults.False,
            };
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        // The one-time code is never handed out here: "otp_code" stays empty.
        admin.MapGet("/get-referral-code.php", async (HttpContext context, IDbContextFactory<KavarixDbContext> contexts, PlayerRecords players, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("playfab_id");
            if (OperatorResults.Refusal(q, id, context.User) is { } refusal)
            {
                return refusal;
            }

            // The variable is also the loop condition: null asks for another attempt, and a saved
            // player ends the loop.
            Player? player = null;
            for (var attempt = 1; player is null; attempt++)
            {
                await using var db = await contexts.CreateDbContextAsync(ct);
                player = await players.GetOrCreateAsync(db, id, ct);
                if (player is null)
                {
                    return UnknownPlayer();
                }

                // No code is proposed by the caller, hence the null. The save below stores a newly
                // created row and a newly chosen code together.
                player.ReferralCode ??= await PlayerRecords.FreeReferralCodeAsync(db, null, ct);
                try
                {
                    await db.SaveChangesAsync(ct);
                }
                catch (DbUpdateException) when (attempt < 5)
                {
                    // Drops the player whose save failed, so a referral code that was never stored
                    // cannot reach the response.
                    player = null;
                }
            }

            // The result is an object whose "data" array holds exactly one entry, with earnings
            // and status sent as strings. Status here depends on verification alone: a deactivated
            // player still gets "1" or "0", unlike the "2" of the verification endpoint.
            var details = new
            {
                data = new[]
                {
                    new
                    {
                        referral_code = player.ReferralCode,
                        referral_earnings = player.ReferralEarnings.ToString(),
                        otp_code = "",
                        status = player.Verification == VerificationStatus.Verified ? "1" : "0",
                    },
                },
            };
            return Results.Json(details, JsonOptions);
        }).RequireAuthorization(IdentitySetup.SessionPolicy);
    }

    /// <summary>Field names as the game reads them (snake case, kept exactly).</summary>
    internal static readonly JsonSerializerOptions JsonOptions = new() { PropertyNamingPolicy = null };

    internal static IResult UnknownPlayer() => OperatorResults.Text("Unknown player.", StatusCodes.Status404NotFound);

    /// <summary>
    /// Turns an empty value into null so that ?? falls back to the stored one. Whitespace is not
    /// empty and counts as a value.
    /// </summary>
    private static string? Blank(string? value) => string.IsNullOrEmpty(value) ? null : value;

    /// <summary>
    /// Returns the player's row, creating it if needed, or null when GetOrCreateAsync yields no
    /// player. The context is disposed on return, so the result is for reading: changes made to it
    /// would not be saved.
    /// </summary>
    private static async Task<Player?> ReadOrCreateAsync(IDbContextFactory<KavarixDbContext> contexts, PlayerRecords players, string id, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var db = await contexts.CreateDbContextAsync(ct);
            var player = await players.GetOrCreateAsync(db, id, ct);
            // State Added means the row is new and exists only in this context so far. An existing
            // row is returned at once without a save.
            if (player is null || db.Entry(player).State != EntityState.Added)
            {
                return player;
            }

            try
            {
                await db.SaveChangesAsync(ct);
                return player;
            }
            catch (DbUpdateException) when (attempt < 5)
            {
                // Created by a concurrent request: read it.
            }
        }
    }

    /// <summary>
    /// Applies one change to a player's row and answers True, or 404 for an unknown player. The
    /// update delegate may run up to five times, each time on a freshly loaded player, so it should
    /// touch nothing but that player.
    /// </summary>
    private static async Task<IResult> UpdateAsync(IDbContextFactory<KavarixDbContext> contexts, PlayerRecords players, string id, Action<Player> update, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var db = await contexts.CreateDbContextAsync(ct);
            var player = await players.GetOrCreateAsync(db, id, ct);
            if (player is null)
            {
                return UnknownPlayer();
            }

            // A row that was only just created is inserted with the change already applied, in a
            // single save.
            update(player);
            try
            {
                await db.SaveChangesAsync(ct);
                return OperatorResults.True;
            }
            catch (DbUpdateException) when (attempt < 5)
            {
                // A concurrent change of the same row (row version): apply ours again on top.
            }
        }
    }
}
