/*
 * Signs players in by custom id, by username and password or by a social-network token, and
 * registers, links and recovers accounts. Public operations open a database context from the
 * factory and mostly answer an Outcome, which holds a player id on success and an error code
 * otherwise. Two requests that race for the same name or identity are settled by the database: the
 * losing save throws, and the method reads again to find out what happened. Password reset codes
 * and sessions both depend on the account's session version, so raising it ends them together.
 * Coins for a social link are credited after the link has been committed.
 */
using Kavarix.Server.Backend.Social;
using Kavarix.Server.Identity;
using Kavarix.Server.Operator;
using Kavarix.Server.Realtime;
using Kavarix.Server.Storage;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Backend;

/// <summary>Accounts of the hosted backend: logins of every kind, registration, social links, recovery.</summary>
public sealed class AccountService(
    IDbContextFactory<KavarixDbContext> contexts,
    TokenService tokens,
    SessionVersions versions,
    SessionEndRelay sessionEnds,
    PasswordHashing hashing,
    LoginBackoff backoff,
    TimeProvider time,
    ISocialNetwork social,
    CoinBook coins,
    ILogger<AccountService> logger)
{
    /// <summary>
    /// Written into the reset token and asked for again on validation, so changing it makes codes
    /// already mailed unusable.
    /// </summary>
    public const string PasswordResetPurpose = "password-reset";
    /// <summary>
    /// Serves both as the limit and as the number of rows read, since the newest three mails are
    /// enough to decide.
    /// </summary>
    public const int RecoveryMailsPerWindow = 3;
    /// <summary>
    /// A sliding window, counted back from the moment of each request.
    /// </summary>
    public static readonly TimeSpan RecoveryMailWindow = TimeSpan.FromHours(1);
    /// <summary>
    /// The mail text says "within one hour" in words, so change both together.
    /// </summary>
    public static readonly TimeSpan ResetCodeLifetime = TimeSpan.FromHours(1);

    /// <summary>Hash compared against when the username is unknown, so both failures take as long.</summary>
    private static readonly string DummyHash = new PasswordHasher<Account>().HashPassword(new Account { Id = "" }, "not-a-password");

    /// <summary>
    /// PlayerId alone marks success; failures leave it null and fill ErrorCode and Message.
    /// RetryAfter is set through Busy, BonusCoins by LinkSocialAsync.
    /// </summary>
    public sealed record Outcome(string? PlayerId, bool NewlyCreated, string? ErrorCode = null, string? Message = null, TimeSpan? RetryAfter = null, int BonusCoins = 0)
    {
        public bool Ok => PlayerId is not null;
    }

    /// <summary>
    /// Answers a login held back by the backoff, with its remaining wait, and a password hashing
    /// that gave no result, with one second.
    /// </summary>
    public static Outcome Busy(TimeSpan retryAfter) => new(null, false, "too_many_requests", "Too many attempts. Try again later.", retryAfter);

    public enum RecoveryResult
    {
        /// <summary>
        /// The mail has been saved to the outbox, which does not mean it was delivered.
        /// </summary>
        Sent,
        NoAccount,
        Limited,
    }

    /// <summary>What became of a recovery request; <see cref="RetryAfter"/> says when a limited address may ask again.</summary>
    public sealed record Recovery(RecoveryResult Result, TimeSpan RetryAfter = default);

    /// <summary>
    /// The version is looked up at the moment of issue, so a session made after a password reset
    /// carries the raised number.
    /// </summary>
    public async Task<string> IssueSessionAsync(string playerId, CancellationToken ct) =>
        tokens.IssueSessionToken(playerId, await versions.CurrentAsync(playerId, ct));

    /// <summary>
    /// Looks the guest up by the digest of the custom id and creates the account only when none is
    /// found and createAccount allows it.
    /// </summary>
    public async Task<Outcome> LoginWithCustomIdAsync(string customId, bool createAccount, CancellationToken ct)
    {
        // Lookup and insert both use the digest, so a different digest method would no longer find
        // existing guests.
        var digest = Secrets.Digest(customId);
        // At most three passes: attempts 0 and 1 swallow a failed save and look again; on attempt
        // 2 the filter no longer matches and the exception reaches the caller.
        for (var attempt = 0; ; attempt++)
        {
            // Each pass needs a new context, because the one whose save failed still tracks the
            // rejected account and would insert it again.
            await using var db = await contexts.CreateDbContextAsync(ct);
            var id = await db.Accounts.AsNoTracking().Where(a => a.CustomIdHash == digest).Select(a => a.Id).FirstOrDefaultAsync(ct);
            if (id is not null)
            {
                await TouchAsync(db, id, ct);
                return new Outcome(id, false);
            }

            if (!createAccount)
            {
                return new Outcome(null, false, "account_not_found", "No account has this custom id.");
            }

            var account = NewAccount();
            account.CustomIdHash = digest;
            db.Accounts.Add(account);
            try
            {
                await db.SaveChangesAsync(ct);
                logger.LogInformation("Guest account {PlayerId} created", account.Id);
                return new Outcome(account.Id, true);
            }
            catch (DbUpdateException) when (attempt < 2)
            {
                // Another request created the same guest at the same moment: read it back.
            }
        }
    }

    /// <summary>
    /// Checks the name, then the address, and hashes the password only when both are free. Length
    /// and format are not checked here; the endpoint does that first.
    /// </summary>
    public async Task<Outcome> RegisterAsync(string username, string email, string password, string? displayName, CancellationToken ct)
    {
        // Uniqueness is judged on the lower-case form while the typed form is stored beside it:
        // "Kim" and "KIM" both become "kim", so the second is refused.
        var normalizedUsername = username.ToLowerInvariant();
        var normalizedEmail = email.ToLowerInvariant();
        await using var db = await contexts.CreateDbContextAsync(ct);
        if (await db.Accounts.AnyAsync(a => a.NormalizedUsername == normalizedUsername, ct))
        {
            return new Outcome(null, false, "username_taken", "This username is already registered.");
        }

        if (await db.Accounts.AnyAsync(a => a.NormalizedEmail == normalizedEmail, ct))
        {
            return new Outcome(null, false, "email_taken", "This e-mail address is already registered.");
        }

        var account = NewAccount();
        account.Username = username;
        account.NormalizedUsername = normalizedUsername;
        account.Email = email;
        account.NormalizedEmail = normalizedEmail;
        account.DisplayName = displayName;
        account.PasswordHash = await hashing.HashAsync(password, ct);
        // Leaving before the account is added means nothing is stored and the same registration
        // can be sent again.
        if (account.PasswordHash is null)
        {
            return Busy(TimeSpan.FromSeconds(1));
        }

        db.Accounts.Add(account);
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException e) when (StorageErrors.IsUniqueViolation(e))
        {
            // Another registration took the name or the address between the checks above and this save.
            await using var again = await contexts.CreateDbContextAsync(ct);
            // The exception does not say which value collided, so the name is looked up again; if
            // it is still free, the address is reported as taken.
            return await again.Accounts.AnyAsync(a => a.NormalizedUsername == normalizedUsername, ct)
                ? new Outcome(null, false, "username_taken", "This username is already registered.")
                : new Outcome(null, false, "email_taken", "This e-mail address is already registered.");
        }

        logger.LogInformation("Account {PlayerId} registered", account.Id);
        return new Outcome(account.Id, true);
    }

    /// <summary>
    /// Runs in a fixed order: backoff, password check, recording of the result, then the login
    /// time.
    /// </summary>
    public async Task<Outcome> LoginWithUsernameAsync(string username, string password, CancellationToken ct)
    {
        // The backoff uses this form as its key too, so changing the case of the name does not
        // start a new count.
        var normalized = username.ToLowerInvariant();
        // Asked before the database and the hashing, so a name that must wait costs neither.
        if (backoff.WaitFor(normalized) is { } wait)
        {
            return Busy(wait);
        }

        await using var db = await contexts.CreateDbContextAsync(ct);
        var account = await db.Accounts.FirstOrDefaultAsync(a => a.NormalizedUsername == normalized, ct);
        // DummyHash also stands in for an account that has no password.
        var verdict = await hashing.VerifyAsync(account?.PasswordHash ?? DummyHash, password, ct);
        // No verdict is neither success nor failure, so the backoff is left untouched.
        if (verdict is null)
        {
            return Busy(TimeSpan.FromSeconds(1));
        }

        // The missing hash is tested besides the verdict because a password could match DummyHash
        // although there is no account to sign in.
        if (account?.PasswordHash is null || verdict == PasswordVerificationResult.Failed)
        {
            // Unknown names are counted as well, so they slow down just as existing ones do.
            backoff.Failed(normalized);
            return InvalidCredentials();
        }

        backoff.Succeeded(normalized);
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
        {
            // If the new hash cannot be made, the old one stays: it has just verified, and the
            // next login tries the upgrade again.
            account.PasswordHash = await hashing.HashAsync(password, ct) ?? account.PasswordHash;
        }

        account.LastLoginAt = time.GetUtcNow();
        // The account is tracked, so this one save writes the login time and a renewed hash.
        await db.SaveChangesAsync(ct);
        return new Outcome(account.Id, false);
    }

    public async Task<Outcome> LoginWithSocialAsync(string accessToken, bool createAccount, CancellationToken ct)
    {
        // Validated once, outside the loop, so a retry after a collision does not ask the social
        // network again.
        var identity = await social.ValidateAccessTokenAsync(accessToken, ct);
        if (identity is null)
        {
            return new Outcome(null, false, "invalid_social_token", "The social network did not accept the access token.");
        }

        // Same three passes as the guest login: after a collision the next pass finds the other
        // request's link and signs in to that account.
        for (var attempt = 0; ; attempt++)
        {
            await using var db = await contexts.CreateDbContextAsync(ct);
            var linked = await db.SocialLinks.AsNoTracking()
                .Where(s => s.Network == identity.Network && s.SocialUserId == identity.UserId)
                .Select(s => s.AccountId).FirstOrDefaultAsync(ct);
            if (linked is not null)
            {
                await TouchAsync(db, linked, ct);
                return new Outcome(linked, false);
            }

            if (!createAccount)
            {
                return new Outcome(null, false, "account_not_found", "No account is linked to this social-network user.");
            }

            var account = NewAccount();
            db.Accounts.Add(account);
            // Account and link go into one save, which is one transaction, so a refused link does
            // not leave an account behind that nobody can reach.
            db.SocialLinks.Add(NewLink(identity, account.Id));
            try
            {
                await db.SaveChangesAsync(ct);
                logger.LogInformation("Social-network account {PlayerId} created", account.Id);
                return new Outcome(account.Id, true);
            }
            catch (DbUpdateException) when (attempt < 2)
            {
                // The same social user logged in twice at once: the other request created the account.
            }
        }
    }

    /// <summary>
    /// Replaces whatever link the social user and the account had on this network by a single new
    /// one, then pays the bonus if it is still due.
    /// </summary>
    public async Task<Outcome> LinkSocialAsync(string playerId, string accessToken, bool forceLink, CancellationToken ct)
    {
        var identity = await social.ValidateAccessTokenAsync(accessToken, ct);
        if (identity is null)
        {
            return new Outcome(null, false, "invalid_social_token", "The social network did not accept the access token.");
        }

        await using var db = await contexts.CreateDbContextAsync(ct);
        // Covers both saves below; without it a failure between them would remove the old links
        // and leave no new one.
        await using var transaction = await db.Database.BeginTransactionAsync(ct);
        var existing = await db.SocialLinks.FirstOrDefaultAsync(s => s.Network == identity.Network && s.SocialUserId == identity.UserId, ct);
        // A link to the caller's own account passes and is simply renewed; only one held by
        // another account needs forceLink.
        if (existing is not null && existing.AccountId != playerId && !forceLink)
        {
            return new Outcome(null, false, "link_taken", "This social-network user is linked to another account.");
        }

        if (existing is not null)
        {
            // With forceLink this takes the identity away from the other account.
            db.SocialLinks.Remove(existing);
        }

        // One identity per network and account: a new link replaces the account's earlier one.
        var previous = await db.SocialLinks.Where(s => s.AccountId == playerId && s.Network == identity.Network).ToListAsync(ct);
        // When the account already had this very link, the query returns the same tracked instance
        // as existing, which is marked for removal already.
        db.SocialLinks.RemoveRange(previous.Where(p => !ReferenceEquals(p, existing)));
        // The removals are saved first so that the new row does not collide with the ones it
        // replaces.
        await db.SaveChangesAsync(ct);
        db.SocialLinks.Add(NewLink(identity, playerId));
        await db.SaveChangesAsync(ct);
        await transaction.CommitAsync(ct);
        logger.LogInformation("Account {PlayerId} linked to a {Network} user", playerId, identity.Network);
        // Comes after the commit, so no coins are paid for a link that was rolled back.
        var bonus = await CreditLinkBonusAsync(playerId, identity.Network);
        return new Outcome(playerId, false, BonusCoins: bonus);
    }

    /// <summary>
    /// Queues the recovery e-mail with a new reset code, which replaces any code sent before. At most
    /// <see cref="RecoveryMailsPerWindow"/> mails per address in <see cref="RecoveryMailWindow"/>.
    /// </summary>
    public async Task<Recovery> SendRecoveryEmailAsync(string email, CancellationToken ct)
    {
        var normalized = email.ToLowerInvariant();
        await using var db = await contexts.CreateDbContextAsync(ct);
        var account = await db.Accounts.FirstOrDefaultAsync(a => a.NormalizedEmail == normalized, ct);
        if (account is null)
        {
            return new Recovery(RecoveryResult.NoAccount);
        }

        var now = time.GetUtcNow();
        var recent = await db.Outbox.AsNoTracking()
            .Where(m => m.PlayerId == account.Id && m.Purpose == OutboxMessage.Recovery)
            .OrderByDescending(m => m.Id).Take(RecoveryMailsPerWindow).Select(m => m.CreatedAt).ToListAsync(ct);
        // Mails 50, 30 and 10 minutes old count as three, so a fourth is refused; were the oldest
        // 61 minutes old, the count would be two and the mail would go out.
        if (recent.Count(at => now - at < RecoveryMailWindow) >= RecoveryMailsPerWindow)
        {
            logger.LogWarning("Recovery e-mail for account {PlayerId} refused: too many in the last hour", account.Id);
            // The wait lasts until the oldest of the three leaves the window: at 50 minutes old,
            // 10 minutes remain.
            return new Recovery(RecoveryResult.Limited, recent.Min() + RecoveryMailWindow - now);
        }

        // ResetPasswordAsync compares this id with the one in the code, which is how a new mail
        // cancels earlier codes.
        account.PasswordResetId = Guid.NewGuid().ToString("N");
        // The session version goes along, so a code also dies when the version is raised before it
        // is used.
        var token = tokens.IssueLinkToken(account.Id, PasswordResetPurpose, ResetCodeLifetime, account.SessionVersion, account.PasswordResetId);
        db.Outbox.Add(new OutboxMessage
        {
            Channel = OutboxChannel.Email,
            Purpose = OutboxMessage.Recovery,
            PlayerId = account.Id,
            Recipient = account.Email ?? email,
            Subject = "Kavarix account recovery",
            Body = $"Someone asked to recover the Kavarix account \"{account.Username}\". If it was you, choose a new password " +
                $"in the game with this reset code within one hour:\n\n{token}\n\nIf it was not you, ignore this message.",
            CreatedAt = now,
        });
        // The new reset id and the mail are saved together: the old code is not replaced unless a
        // mail with the new one is queued.
        await db.SaveChangesAsync(ct);
        logger.LogInformation("Recovery e-mail queued for account {PlayerId}", account.Id);
        return new Recovery(RecoveryResult.Sent);
    }

    /// <summary>
    /// Sets the new password when the code is the account's newest and unused. The same update uses the code up
    /// and raises the session version, so every session signed in before ends; his open hub connections close
    /// on every server process.
    /// </summary>
    public async Task<Outcome> ResetPasswordAsync(string token, string newPassword, CancellationToken ct)
    {
        var code = tokens.Validate(token, TokenService.LinkAudience, PasswordResetPurpose);
        // A token without an id cannot be matched to the account's stored reset id, so it counts
        // as invalid.
        if (code?.Id is null)
        {
            return InvalidResetCode();
        }

        // Hashed before the code is used up, so a busy answer leaves the code valid for another
        // try.
        var hash = await hashing.HashAsync(newPassword, ct);
        if (hash is null)
        {
            return Busy(TimeSpan.FromSeconds(1));
        }

        await using var db = await contexts.CreateDbContextAsync(ct);
        // Conditions and changes form one UPDATE, so of two requests with the same code only one
        // still finds the reset id. Accounts without a username are left out, as they have no
        // password login.
        var changed = await db.Accounts
            // The code carries the account's version, so the raised one is known without reading it back.
            .Where(a => a.Id == code.Subject && a.PasswordResetId == code.Id && a.SessionVersion == code.SessionVersion && a.NormalizedUsername != null)
            .ExecuteUpdateAsync(
                s => s.SetProperty(a => a.PasswordHash, hash).SetProperty(a => a.PasswordResetId, (string?)null).SetProperty(a => a.SessionVersion, a => a.SessionVersion + 1),
                ct);
        // Zero rows covers a used or replaced code, a raised session version and a missing account
        // alike.
        if (changed == 0)
        {
            return InvalidResetCode();
        }

        // Called only once the update has succeeded: a code with version 7 left the account at 8,
        // and 8 is passed on.
        await sessionEnds.EndAsync(code.Subject, code.SessionVersion + 1);
        logger.LogInformation("Password of account {PlayerId} reset; its earlier sessions ended", code.Subject);
        return new Outcome(code.Subject, false);
    }

    /// <summary>
    /// Updates the row without loading it and answers false when no account has this id.
    /// </summary>
    public async Task<bool> SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct)
    {
        await using var db = await contexts.CreateDbContextAsync(ct);
        return await db.Accounts.Where(a => a.Id == playerId).ExecuteUpdateAsync(s => s.SetProperty(a => a.DisplayName, displayName), ct) == 1;
    }

    private static Outcome InvalidResetCode() => new(null, false, "invalid_token", "The reset code is not valid, was used already, was replaced by a newer one or has expired.");

    /// <summary>The link is made: its coins follow even if the caller has gone, and never twice for one account. Answers the coins credited.</summary>
    private async Task<int> CreditLinkBonusAsync(string playerId, string network)
    {
        var credited = false;
        // Flag and balance are decided inside the callback, from the player it is handed, so a
        // bonus already paid is seen there. CancellationToken.None keeps a disconnected caller
        // from stopping the credit.
        await coins.ApplyAsync(playerId, LedgerReasons.SocialLink, network, player =>
        {
            credited = !player.SocialLinkBonusPaid;
            player.SocialLinkBonusPaid = true;
            // A repeated link returns the balance unchanged; an overflowing sum throws instead of
            // wrapping round to a negative one.
            return checked(player.Coins + (credited ? CoinRules.SocialLinkBonus : 0));
        }, CancellationToken.None);
        if (!credited)
        {
            return 0;
        }

        logger.LogInformation("Social-link bonus of {Coins} coins credited to {PlayerId}", CoinRules.SocialLinkBonus, playerId);
        return (int)CoinRules.SocialLinkBonus;
    }

    /// <summary>
    /// One answer for an unknown name and a wrong password, so the caller does not learn which
    /// names exist.
    /// </summary>
    private static Outcome InvalidCredentials() => new(null, false, "invalid_credentials", "Invalid username or password.");

    /// <summary>
    /// The name is fitted to its column, but network and user id are kept exactly, since logins
    /// look links up by them.
    /// </summary>
    private SocialLink NewLink(SocialIdentity identity, string accountId) => new()
    {
        Network = identity.Network,
        SocialUserId = identity.UserId,
        AccountId = accountId,
        Name = InputRules.Storable(identity.Name, KavarixDbContext.MediumText),
        LinkedAt = time.GetUtcNow(),
    };

    /// <summary>
    /// Only builds the object; the caller fills it and adds it to a context. One clock reading
    /// makes both times equal.
    /// </summary>
    private Account NewAccount()
    {
        var now = time.GetUtcNow();
        return new Account { Id = PlayerIds.New(), CreatedAt = now, LastLoginAt = now };
    }

    /// <summary>
    /// Writes straight to the database because the callers read only the id, untracked; no
    /// SaveChanges is needed.
    /// </summary>
    private async Task TouchAsync(KavarixDbContext db, string id, CancellationToken ct)
    {
        var now = time.GetUtcNow();
        await db.Accounts.Where(a => a.Id == id).ExecuteUpdateAsync(s => s.SetProperty(a => a.LastLoginAt, now), ct);
    }
}
