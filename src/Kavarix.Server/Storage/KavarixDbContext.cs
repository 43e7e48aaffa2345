/*
 * Maps the server's entity classes to tables, with their keys, length limits, indexes and starting
 * rows. Ownership runs in a chain: a Player shares its Account's key, and ledger entries, claims,
 * seats, orders, withdrawals and packs hang from the Player, so deleting an account cascades down
 * to them. Refereed matches, outbox messages and sandbox users stand outside that chain. The
 * unique indexes and version columns let the database itself refuse duplicates and conflicting
 * writes when requests race.
 */
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Storage;

/// <summary>
/// Everything the server keeps. One model for both databases; <see cref="SqliteKavarixDbContext"/> and
/// <see cref="PostgresKavarixDbContext"/> carry each provider's migrations. Code that reads or writes asks for
/// this type (scoped) or for <c>IDbContextFactory&lt;KavarixDbContext&gt;</c>.
/// </summary>
public abstract class KavarixDbContext(DbContextOptions options) : DbContext(options)
{
    /// <summary>
    /// Shared by Account.Id and the columns that refer to it, so they change together, with a
    /// migration for each provider. PostgreSQL enforces such limits, while SQLite ignores them and
    /// EF Core does not check them on save; over-long text can therefore pass on one database and
    /// fail on the other.
    /// </summary>
    public const int PlayerIdLength = 32;
    public const int ShortText = 64;
    public const int MediumText = 256;
    public const int UserDataValueLength = 10_000;

    /// <summary>
    /// EF Core names a table after its DbSet property unless told otherwise, and OnModelCreating
    /// sets no table names. Renaming one of these properties therefore renames a table and needs a
    /// migration.
    /// </summary>
    public DbSet<Account> Accounts => Set<Account>();

    public DbSet<SocialLink> SocialLinks => Set<SocialLink>();

    public DbSet<UserDataEntry> UserData => Set<UserDataEntry>();

    public DbSet<Friendship> Friendships => Set<Friendship>();

    public DbSet<Player> Players => Set<Player>();

    public DbSet<LedgerEntry> Ledger => Set<LedgerEntry>();

    public DbSet<RefusedClaim> RefusedClaims => Set<RefusedClaim>();

    public DbSet<MatchPot> MatchPots => Set<MatchPot>();

    public DbSet<MatchSeat> MatchSeats => Set<MatchSeat>();

    public DbSet<RefereedMatch> RefereedMatches => Set<RefereedMatch>();

    public DbSet<RefereedSeat> RefereedSeats => Set<RefereedSeat>();

    public DbSet<PendingAdjustment> PendingAdjustments => Set<PendingAdjustment>();

    public DbSet<PaymentOrder> PaymentOrders => Set<PaymentOrder>();

    public DbSet<WithdrawalRequest> WithdrawalRequests => Set<WithdrawalRequest>();

    public DbSet<WithdrawalStatusChange> WithdrawalStatusChanges => Set<WithdrawalStatusChange>();

    public DbSet<OwnedPack> OwnedPacks => Set<OwnedPack>();

    public DbSet<Stake> Stakes => Set<Stake>();

    public DbSet<OperatorConfig> OperatorConfig => Set<OperatorConfig>();

    public DbSet<LegalText> LegalTexts => Set<LegalText>();

    public DbSet<OneTimeCode> OneTimeCodes => Set<OneTimeCode>();

    public DbSet<OutboxMessage> Outbox => Set<OutboxMessage>();

    public DbSet<SandboxSocialUser> SandboxSocialUsers => Set<SandboxSocialUser>();

    public DbSet<RewardClaim> RewardClaims => Set<RewardClaim>();

    /// <summary>
    /// EF Core runs this once per context type and caches the model, so nothing here may depend on
    /// a single context instance.
    /// </summary>
    protected override void OnModelCreating(ModelBuilder modelBuilder)
    {
        modelBuilder.Entity<Account>(e =>
        {
            e.HasKey(a => a.Id);
            e.Property(a => a.Id).HasMaxLength(PlayerIdLength);
            // A SHA-256 digest is 32 bytes, so even written in hex it takes 64 characters and just
            // fits.
            e.Property(a => a.CustomIdHash).HasMaxLength(ShortText);
            // The column is nullable, and both databases treat nulls as distinct in a unique
            // index: many accounts may lack a custom id, but no two may share one. The user name
            // and e-mail indexes below work the same way.
            e.HasIndex(a => a.CustomIdHash).IsUnique();
            e.Property(a => a.Username).HasMaxLength(ShortText);
            e.Property(a => a.NormalizedUsername).HasMaxLength(ShortText);
            // Uniqueness sits on the lower-case copy, so "Sam" and "sam" collide; a writer must
            // set both columns together.
            e.HasIndex(a => a.NormalizedUsername).IsUnique();
            e.Property(a => a.Email).HasMaxLength(MediumText);
            e.Property(a => a.NormalizedEmail).HasMaxLength(MediumText);
            e.HasIndex(a => a.NormalizedEmail).IsUnique();
            e.Property(a => a.PasswordResetId).HasMaxLength(ShortText);
            e.Property(a => a.PasswordHash).HasMaxLength(MediumText);
            e.Property(a => a.DisplayName).HasMaxLength(ShortText);
        });

        modelBuilder.Entity<SocialLink>(e =>
        {
            // One social identity leads to one account, while an account may hold several links,
            // since the index on AccountId is not unique.
            e.HasKey(s => new { s.Network, s.SocialUserId });
            e.Property(s => s.Network).HasMaxLength(ShortText);
            e.Property(s => s.SocialUserId).HasMaxLength(ShortText);
            e.Property(s => s.AccountId).HasMaxLength(PlayerIdLength);
            e.Property(s => s.Name).HasMaxLength(MediumText);
            e.HasIndex(s => s.AccountId);
            // The relationship has no navigation properties, so related rows are joined by id in
            // queries; the foreign key still requires the account to exist.
            e.HasOne<Account>().WithMany().HasForeignKey(s => s.AccountId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<UserDataEntry>(e =>
        {
            // One value per account and key, so storing a key again must update its row. AccountId
            // comes first, which lets the key also serve reading all of an account's entries.
            e.HasKey(u => new { u.AccountId, u.Key });
            e.Property(u => u.AccountId).HasMaxLength(PlayerIdLength);
            e.Property(u => u.Key).HasMaxLength(ShortText);
            e.Property(u => u.Value).HasMaxLength(UserDataValueLength);
            e.HasOne<Account>().WithMany().HasForeignKey(u => u.AccountId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<Friendship>(e =>
        {
            // The pair is ordered: (A, B) puts B on A's list and says nothing about (B, A), which
            // is a separate row.
            e.HasKey(f => new { f.AccountId, f.FriendId });
            e.Property(f => f.AccountId).HasMaxLength(PlayerIdLength);
            e.Property(f => f.FriendId).HasMaxLength(PlayerIdLength);
            e.HasOne<Account>().WithMany().HasForeignKey(f => f.AccountId).OnDelete(DeleteBehavior.Cascade);
            // With both sides cascading, a deleted account takes its own list with it and also
            // vanishes from other players' lists.
            e.HasOne<Account>().WithMany().HasForeignKey(f => f.FriendId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<Player>(e =>
        {
            e.HasKey(p => p.PlayerId);
            e.Property(p => p.PlayerId).HasMaxLength(PlayerIdLength);
            e.Property(p => p.PhoneNumber).HasMaxLength(ShortText);
            e.Property(p => p.Email).HasMaxLength(MediumText);
            e.Property(p => p.PlayerName).HasMaxLength(ShortText);
            e.Property(p => p.LoggedType).HasMaxLength(ShortText);
            e.Property(p => p.FacebookId).HasMaxLength(ShortText);
            e.Property(p => p.InviteCode).HasMaxLength(ShortText);
            e.Property(p => p.ReferralCode).HasMaxLength(ShortText);
            e.HasIndex(p => p.ReferralCode).IsUnique();
            e.Property(p => p.WhatsappNumber).HasMaxLength(ShortText);
            e.Property(p => p.PushToken).HasMaxLength(1024);
            // EF Core adds the version it read to the WHERE clause of an update or delete, and
            // throws DbUpdateConcurrencyException when no row matches. It does not raise the
            // number itself, so the writer must. If two requests read version 7 and both save 8,
            // the second finds no row with 7 and fails instead of overwriting the first.
            e.Property(p => p.Version).IsConcurrencyToken();
            e.HasIndex(p => p.PlayerName);
            // PlayerId is both primary key and foreign key, so an account has at most one player
            // record, must exist before it, and may exist without it.
            e.HasOne<Account>().WithOne().HasForeignKey<Player>(p => p.PlayerId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<LedgerEntry>(e =>
        {
            e.HasKey(l => l.Id);
            e.Property(l => l.PlayerId).HasMaxLength(PlayerIdLength);
            e.Property(l => l.Reason).HasMaxLength(ShortText);
            e.Property(l => l.Reference).HasMaxLength(MediumText);
            // Keeps one player's entries together in id order, so a page of his history needs no
            // sort.
            e.HasIndex(l => new { l.PlayerId, l.Id });
            e.HasOne<Player>().WithMany().HasForeignKey(l => l.PlayerId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<RewardClaim>(e =>
        {
            e.HasKey(r => r.Id);
            e.Property(r => r.PlayerId).HasMaxLength(PlayerIdLength);
            e.Property(r => r.Kind).HasMaxLength(ShortText);
            e.Property(r => r.Key).HasMaxLength(ShortText);
            // A second row with the same player, kind and key fails on insert, even when two
            // requests both checked beforehand and found none.
            e.HasIndex(r => new { r.PlayerId, r.Kind, r.Key }).IsUnique();
            // Serves look-ups by time within one player and kind, which the unique index cannot
            // order.
            e.HasIndex(r => new { r.PlayerId, r.Kind, r.At });
            e.HasOne<Player>().WithMany().HasForeignKey(r => r.PlayerId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<RefusedClaim>(e =>
        {
            e.HasKey(r => r.Id);
            e.Property(r => r.PlayerId).HasMaxLength(PlayerIdLength);
            e.Property(r => r.Endpoint).HasMaxLength(ShortText);
            e.Property(r => r.Reason).HasMaxLength(MediumText);
            e.Property(r => r.Reference).HasMaxLength(MediumText);
            // Not unique, unlike the reward claims: the same refusal may be recorded repeatedly.
            e.HasIndex(r => new { r.PlayerId, r.Id });
            e.HasOne<Player>().WithMany().HasForeignKey(r => r.PlayerId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<MatchPot>(e =>
        {
            e.HasKey(m => m.RoomKey);
            e.Property(m => m.RoomKey).HasMaxLength(MediumText);
            // Guards the pot like Player.Version: of two writers that read the same version, only
            // the first to save succeeds, provided each raises it.
            e.Property(m => m.Version).IsConcurrencyToken();
        });

        modelBuilder.Entity<MatchSeat>(e =>
        {
            e.HasKey(m => m.Id);
            e.Property(m => m.RoomKey).HasMaxLength(MediumText);
            e.Property(m => m.PlayerId).HasMaxLength(PlayerIdLength);
            // A player can hold only one seat per room, so a repeated join cannot add a second.
            e.HasIndex(m => new { m.RoomKey, m.PlayerId }).IsUnique();
            e.HasIndex(m => new { m.PlayerId, m.Id });
            e.HasOne<MatchPot>().WithMany().HasForeignKey(m => m.RoomKey).OnDelete(DeleteBehavior.Cascade);
            // Deleting a player removes his seats but leaves the pot and the other seats in place.
            e.HasOne<Player>().WithMany().HasForeignKey(m => m.PlayerId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<RefereedMatch>(e =>
        {
            e.HasKey(m => m.Id);
            e.Property(m => m.RoomKey).HasMaxLength(MediumText);
            e.Property(m => m.Mode).HasMaxLength(ShortText);
            e.Property(m => m.GameType).HasMaxLength(ShortText);
            // One refereed match per room. RoomKey is no foreign key to MatchPot, so a match can
            // be stored without a pot.
            e.HasIndex(m => m.RoomKey).IsUnique();
            // Seats is a real navigation property, so a match can be loaded or saved together with
            // its seats.
            e.HasMany(m => m.Seats).WithOne().HasForeignKey(s => s.MatchId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<RefereedSeat>(e =>
        {
            e.HasKey(s => s.Id);

            // Bots and players without an operator record sit here too, so no key to the players.
            e.Property(s => s.PlayerId).HasMaxLength(PlayerIdLength);
            e.HasIndex(s => new { s.PlayerId, s.MatchId });
        });

        modelBuilder.Entity<PendingAdjustment>(e =>
        {
            e.HasKey(p => p.Id);
            e.Property(p => p.PlayerId).HasMaxLength(PlayerIdLength);
            e.Property(p => p.Reason).HasMaxLength(ShortText);
            // Shorter than the ledger's Reference: 64 characters here against 256 there.
            e.Property(p => p.Reference).HasMaxLength(ShortText);
            // The hot poll asks "anything unclaimed for this player and kind?"
            e.HasIndex(p => new { p.PlayerId, p.Kind, p.Claimed });
            e.HasOne<Player>().WithMany().HasForeignKey(p => p.PlayerId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<PaymentOrder>(e =>
        {
            // EF Core generates no value for a string key by convention, so the caller supplies
            // the order id, and inserting the same id twice fails.
            e.HasKey(o => o.OrderId);
            e.Property(o => o.OrderId).HasMaxLength(ShortText);
            e.Property(o => o.PlayerId).HasMaxLength(PlayerIdLength);
            e.Property(o => o.Gateway).HasMaxLength(ShortText);
            e.Property(o => o.GatewayReference).HasMaxLength(MediumText);
            e.HasIndex(o => o.PlayerId);
            e.HasOne<Player>().WithMany().HasForeignKey(o => o.PlayerId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<WithdrawalRequest>(e =>
        {
            e.HasKey(w => w.Id);
            e.Property(w => w.PlayerId).HasMaxLength(PlayerIdLength);
            e.Property(w => w.FullName).HasMaxLength(MediumText);
            e.Property(w => w.PaymentMethod).HasMaxLength(ShortText);
            e.Property(w => w.PaytmId).HasMaxLength(MediumText);
            e.Property(w => w.GpayId).HasMaxLength(MediumText);
            e.Property(w => w.PhonepeId).HasMaxLength(MediumText);
            e.Property(w => w.BankName).HasMaxLength(MediumText);
            e.Property(w => w.AccountNumber).HasMaxLength(MediumText);
            e.Property(w => w.IfscCode).HasMaxLength(MediumText);
            e.HasIndex(w => new { w.PlayerId, w.Id });
            // Finds requests by status across all players, which the index led by PlayerId cannot
            // do well.
            e.HasIndex(w => w.Status);
            e.HasOne<Player>().WithMany().HasForeignKey(w => w.PlayerId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<WithdrawalStatusChange>(e =>
        {
            e.HasKey(c => c.Id);
            e.Property(c => c.Actor).HasMaxLength(ShortText);
            e.Property(c => c.Note).HasMaxLength(MediumText);
            e.HasIndex(c => c.WithdrawalRequestId);
            // The last link of the chain: account, player, request, status change. Deleting any of
            // the first three removes the history too.
            e.HasOne<WithdrawalRequest>().WithMany().HasForeignKey(c => c.WithdrawalRequestId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<OwnedPack>(e =>
        {
            e.HasKey(o => o.Id);
            e.Property(o => o.PlayerId).HasMaxLength(PlayerIdLength);
            // A pack is owned once or not at all; there is no room for a second copy of the same
            // kind and index.
            e.HasIndex(o => new { o.PlayerId, o.Kind, o.PackIndex }).IsUnique();
            e.HasOne<Player>().WithMany().HasForeignKey(o => o.PlayerId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<Stake>(e =>
        {
            e.HasKey(s => s.TableIndex);
            // By convention an integer key is generated by the database and 0 means "not set".
            // Table 0 is a real row here, so generation must be off for its seed to be accepted.
            e.Property(s => s.TableIndex).ValueGeneratedNever();
            // The position in Defaults becomes the table index: the first amount goes to table 0,
            // the second to table 1. Reordering the defaults changes the seeded rows and needs a
            // migration.
            e.HasData(Stake.Defaults.Select((coins, i) => new Stake { TableIndex = i, Coins = coins }));
        });

        modelBuilder.Entity<OperatorConfig>(e =>
        {
            e.HasKey(c => c.Id);
            e.Property(c => c.Id).ValueGeneratedNever();
            e.Property(c => c.ServerStatus).HasMaxLength(ShortText);
            e.Property(c => c.AppVersion).HasMaxLength(ShortText);
            e.Property(c => c.ApiKey).HasMaxLength(MediumText);
            // Seeds a single row under the id the class starts with. The date is fixed because
            // seed values are compared between model builds; the current time would look like a
            // model change each time.
            e.HasData(new OperatorConfig { UpdatedAt = DateTimeOffset.UnixEpoch });
        });

        modelBuilder.Entity<LegalText>(e =>
        {
            // Keyed by kind, so there is one current text of each kind and an edit replaces it,
            // keeping no earlier wording.
            e.HasKey(t => t.Kind);
            e.Property(t => t.Kind).HasMaxLength(ShortText);
            e.Property(t => t.Text).HasMaxLength(100_000);
            e.HasData(
                new LegalText { Kind = LegalText.PrivacyPolicy, Text = DefaultLegalTexts.PrivacyPolicy, UpdatedAt = DateTimeOffset.UnixEpoch },
                new LegalText { Kind = LegalText.TermsConditions, Text = DefaultLegalTexts.TermsConditions, UpdatedAt = DateTimeOffset.UnixEpoch });
        });

        modelBuilder.Entity<OneTimeCode>(e =>
        {
            // Keyed by player, so at most one code exists for him and a new one must replace the
            // old row.
            e.HasKey(c => c.PlayerId);
            e.Property(c => c.PlayerId).HasMaxLength(PlayerIdLength);
            e.Property(c => c.CodeHash).HasMaxLength(ShortText);
            e.Property(c => c.Salt).HasMaxLength(ShortText);
            e.HasOne<Player>().WithOne().HasForeignKey<OneTimeCode>(c => c.PlayerId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<OutboxMessage>(e =>
        {
            e.HasKey(m => m.Id);
            e.Property(m => m.Purpose).HasMaxLength(ShortText);
            // No foreign key here, so messages stay after the player is deleted and may carry an
            // id without a player record.
            e.Property(m => m.PlayerId).HasMaxLength(PlayerIdLength);
            e.Property(m => m.Recipient).HasMaxLength(MediumText);
            e.Property(m => m.Subject).HasMaxLength(MediumText);
            e.Property(m => m.Body).HasMaxLength(4000);
            e.HasIndex(m => m.SentAt);
        });

        modelBuilder.Entity<SandboxSocialUser>(e =>
        {
            e.HasKey(u => u.Id);
            e.Property(u => u.Id).HasMaxLength(PlayerIdLength);
            e.Property(u => u.Name).HasMaxLength(ShortText);
            e.Property(u => u.ClientId).HasMaxLength(ShortText);
            e.Property(u => u.RedirectUri).HasMaxLength(MediumText);
            e.Property(u => u.CodeChallenge).HasMaxLength(ShortText * 2);
            e.Property(u => u.CodeHash).HasMaxLength(ShortText);
            // Makes a look-up by code hash lead to one user at most.
            e.HasIndex(u => u.CodeHash).IsUnique();
        });
    }
}
