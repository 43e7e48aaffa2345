using Kavarix.Server.Backend.Social;
using Kavarix.Server.Identity;
using Kavarix.Server.Operator;
using Kavarix.Server.Storage;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Backend;

/// <summary>Accounts of the hosted backend: logins of every kind, registration, social links, recovery.</summary>
public sealed class AccountService(
    IDbContextFactory<KavarixDbContext> contexts,
    TokenService tokens,
    TimeProvider time,
    ISocialNetwork social,
    CoinBook coins,
    ILogger<AccountService> logger)
{
    public const string PasswordResetPurpose = "password-reset";

    /// <summary>Coins for linking a social-network account, credited once per account however often it links.</summary>
    public const int SocialLinkBonus = 5;
    private static readonly PasswordHasher<Account> Hasher = new();

    /// <summary>Hash compared against when the username is unknown, so both failures take as long.</summary>
    private static readonly string DummyHash = Hasher.HashPassword(new Account { Id = "" }, "not-a-password");

    public sealed record Outcome(string? PlayerId, bool NewlyCreated, string? ErrorCode = null, string? Message = null, int BonusCoins = 0)
    {
        public bool Ok => PlayerId is not null;
    }

    public string IssueSession(string playerId) => tokens.IssueSessionToken(playerId);

    public async Task<Outcome> LoginWithCustomIdAsync(string customId, bool createAccount, CancellationToken ct)
    {
        var digest = Secrets.Digest(customId);
        for (var attempt = 0; ; attempt++)
        {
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

    public async Task<Outcome> RegisterAsync(string username, string email, string password, string? displayName, CancellationToken ct)
    {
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
        account.PasswordHash = Hasher.HashPassword(account, password);
        db.Accounts.Add(account);
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException)
        {
            return new Outcome(null, false, "username_taken", "This username is already registered.");
        }

        logger.LogInformation("Account {PlayerId} registered", account.Id);
        return new Outcome(account.Id, true);
    }

    public async Task<Outcome> LoginWithUsernameAsync(string username, string password, CancellationToken ct)
    {
        var normalized = username.ToLowerInvariant();
        await using var db = await contexts.CreateDbContextAsync(ct);
        var account = await db.Accounts.FirstOrDefaultAsync(a => a.NormalizedUsername == normalized, ct);
        if (account?.PasswordHash is null)
        {
            Hasher.VerifyHashedPassword(new Account { Id = "" }, DummyHash, password);
            return InvalidCredentials();
        }

        var verdict = Hasher.VerifyHashedPassword(account, account.PasswordHash, password);
        if (verdict == PasswordVerificationResult.Failed)
        {
            return InvalidCredentials();
        }

        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
        {
            account.PasswordHash = Hasher.HashPassword(account, password);
        }

        account.LastLoginAt = time.GetUtcNow();
        await db.SaveChangesAsync(ct);
        return new Outcome(account.Id, false);
    }

    public async Task<Outcome> LoginWithSocialAsync(string accessToken, bool createAccount, CancellationToken ct)
    {
        var identity = await social.ValidateAccessTokenAsync(accessToken, ct);
        if (identity is null)
        {
            return new Outcome(null, false, "invalid_social_token", "The social network did not accept the access token.");
        }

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

    public async Task<Outcome> LinkSocialAsync(string playerId, string accessToken, bool forceLink, CancellationToken ct)
    {
        var identity = await social.ValidateAccessTokenAsync(accessToken, ct);
        if (identity is null)
        {
            return new Outcome(null, false, "invalid_social_token", "The social network did not accept the access token.");
        }

        await using var db = await contexts.CreateDbContextAsync(ct);
        await using var transaction = await db.Database.BeginTransactionAsync(ct);
        var existing = await db.SocialLinks.FirstOrDefaultAsync(s => s.Network == identity.Network && s.SocialUserId == identity.UserId, ct);
        if (existing is not null && existing.AccountId != playerId && !forceLink)
        {
            return new Outcome(null, false, "link_taken", "This social-network user is linked to another account.");
        }

        if (existing is not null)
        {
            db.SocialLinks.Remove(existing);
        }

        // One identity per network and account: a new link replaces the account's earlier one.
        var previous = await db.SocialLinks.Where(s => s.AccountId == playerId && s.Network == identity.Network).ToListAsync(ct);
        db.SocialLinks.RemoveRange(previous.Where(p => !ReferenceEquals(p, existing)));
        await db.SaveChangesAsync(ct);
        db.SocialLinks.Add(NewLink(identity, playerId));
        await db.SaveChangesAsync(ct);
        await transaction.CommitAsync(ct);
        logger.LogInformation("Account {PlayerId} linked to a {Network} user", playerId, identity.Network);
        var bonus = await CreditLinkBonusAsync(playerId, identity.Network);
        return new Outcome(playerId, false, BonusCoins: bonus);
    }

    /// <summary>Queues the recovery e-mail; false when no account has the address.</summary>
    public async Task<bool> SendRecoveryEmailAsync(string email, CancellationToken ct)
    {
        var normalized = email.ToLowerInvariant();
        await using var db = await contexts.CreateDbContextAsync(ct);
        var account = await db.Accounts.AsNoTracking().FirstOrDefaultAsync(a => a.NormalizedEmail == normalized, ct);
        if (account is null)
        {
            return false;
        }

        var token = tokens.IssueLinkToken(account.Id, PasswordResetPurpose, TimeSpan.FromHours(1));
        db.Outbox.Add(new OutboxMessage
        {
            Channel = OutboxChannel.Email,
            Purpose = OutboxMessage.Recovery,
            PlayerId = account.Id,
            Recipient = account.Email ?? email,
            Subject = "Kavarix account recovery",
            Body = $"Someone asked to recover the Kavarix account \"{account.Username}\". If it was you, choose a new password " +
                $"in the game with this reset code within one hour:\n\n{token}\n\nIf it was not you, ignore this message.",
            CreatedAt = time.GetUtcNow(),
        });
        await db.SaveChangesAsync(ct);
        logger.LogInformation("Recovery e-mail queued for account {PlayerId}", account.Id);
        return true;
    }

    public async Task<bool> ResetPasswordAsync(string token, string newPassword, CancellationToken ct)
    {
        var playerId = tokens.ValidateSubject(token, TokenService.LinkAudience, PasswordResetPurpose);
        if (playerId is null)
        {
            return false;
        }

        await using var db = await contexts.CreateDbContextAsync(ct);
        var account = await db.Accounts.FirstOrDefaultAsync(a => a.Id == playerId, ct);
        if (account?.NormalizedUsername is null)
        {
            return false;
        }

        account.PasswordHash = Hasher.HashPassword(account, newPassword);
        await db.SaveChangesAsync(ct);
        logger.LogInformation("Password of account {PlayerId} reset", playerId);
        return true;
    }

    public async Task<bool> SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct)
    {
        await using var db = await contexts.CreateDbContextAsync(ct);
        return await db.Accounts.Where(a => a.Id == playerId).ExecuteUpdateAsync(s => s.SetProperty(a => a.DisplayName, displayName), ct) == 1;
    }

    /// <summary>The link is made: its coins follow even if the caller has gone, and never twice for one account. Answers the coins credited.</summary>
    private async Task<int> CreditLinkBonusAsync(string playerId, string network)
    {
        var credited = false;
        await coins.ApplyAsync(playerId, LedgerReasons.SocialLinkBonus, network, player =>
        {
            credited = !player.SocialLinkBonusPaid;
            player.SocialLinkBonusPaid = true;
            return player.ReportedCoins + (credited ? SocialLinkBonus : 0);
        }, CancellationToken.None);
        if (!credited)
        {
            return 0;
        }

        logger.LogInformation("Social-link bonus of {Coins} coins credited to {PlayerId}", SocialLinkBonus, playerId);
        return SocialLinkBonus;
    }

    private static Outcome InvalidCredentials() => new(null, false, "invalid_credentials", "Invalid username or password.");

    private SocialLink NewLink(SocialIdentity identity, string accountId) => new()
    {
        Network = identity.Network,
        SocialUserId = identity.UserId,
        AccountId = accountId,
        Name = identity.Name.Length > KavarixDbContext.MediumText ? identity.Name[..KavarixDbContext.MediumText] : identity.Name,
        LinkedAt = time.GetUtcNow(),
    };

    private Account NewAccount()
    {
        var now = time.GetUtcNow();
        return new Account { Id = PlayerIds.New(), CreatedAt = now, LastLoginAt = now };
    }

    private async Task TouchAsync(KavarixDbContext db, string id, CancellationToken ct)
    {
        var now = time.GetUtcNow();
        await db.Accounts.Where(a => a.Id == id).ExecuteUpdateAsync(s => s.SetProperty(a => a.LastLoginAt, now), ct);
    }
}
