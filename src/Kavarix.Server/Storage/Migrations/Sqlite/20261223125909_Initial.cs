/*
 * Builds the first SQLite schema of the server and fills in the rows it starts with. Accounts is
 * the root: players, friendships, social links and user data hang on it, and the ledger, codes,
 * orders, adjustments and withdrawals hang on players, so deleting an account cascades through all
 * of them. Up creates parents before children, then inserts the seed rows, then builds the
 * indexes; Down drops children before parents. Times are stored as INTEGER, and text lengths are
 * noted in the model only, since SQLite does not enforce them on TEXT columns.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

#pragma warning disable CA1814 // Prefer jagged arrays over multidimensional

namespace Kavarix.Server.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Apart from Id and the two times, all columns are nullable, so an account can exist
            // with only a device id, only a username or neither. Username and Email are kept as
            // entered beside a normalized form, and it is the normalized form that the indexes
            // below cover; whoever changes one has to change the other in the same step.
            migrationBuilder.CreateTable(
                name: "Accounts",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    CustomIdHash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    Username = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    NormalizedUsername = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    Email = table.Column<string>(type: "TEXT", maxLength: 256, nullable: true),
                    NormalizedEmail = table.Column<string>(type: "TEXT", maxLength: 256, nullable: true),
                    PasswordHash = table.Column<string>(type: "TEXT", maxLength: 256, nullable: true),
                    DisplayName = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    CreatedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    LastLoginAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Accounts", x => x.Id);
                });

            // Kind is the key, so there is one text of each kind and a new version replaces the
            // old one. The length of 100000 is not checked by SQLite.
            migrationBuilder.CreateTable(
                name: "LegalTexts",
                columns: table => new
                {
                    Kind = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Text = table.Column<string>(type: "TEXT", maxLength: 100000, nullable: false),
                    UpdatedAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_LegalTexts", x => x.Kind);
                });

            // Id has no Autoincrement annotation: the settings live in a row with a fixed Id,
            // inserted below as 1.
            migrationBuilder.CreateTable(
                name: "OperatorConfig",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false),
                    ServerStatus = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    AppVersion = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    ApiKey = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    CommissionPercent = table.Column<int>(type: "INTEGER", nullable: false),
                    UpdatedAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_OperatorConfig", x => x.Id);
                });

            // PlayerId is nullable and has no foreign key, so a message can be queued for someone
            // who is not a player, and it stays when a player is deleted. SentAt is null until the
            // message has gone out.
            migrationBuilder.CreateTable(
                name: "Outbox",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Channel = table.Column<int>(type: "INTEGER", nullable: false),
                    Purpose = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    PlayerId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true),
                    Recipient = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    Subject = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    Body = table.Column<string>(type: "TEXT", maxLength: 4000, nullable: false),
                    CreatedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    SentAt = table.Column<long>(type: "INTEGER", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Outbox", x => x.Id);
                });

            // Maps a table's index to its stake. The index is a given number, not a generated one,
            // and the seed rows below number it from 0.
            migrationBuilder.CreateTable(
                name: "Stakes",
                columns: table => new
                {
                    TableIndex = table.Column<int>(type: "INTEGER", nullable: false),
                    Coins = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Stakes", x => x.TableIndex);
                });

            // A row has a direction: it says that AccountId has FriendId as a friend. The reverse
            // is a row of its own, so a mutual friendship between A and B takes both (A, B) and
            // (B, A).
            migrationBuilder.CreateTable(
                name: "Friendships",
                columns: table => new
                {
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    FriendId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    AddedAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // The pair as key makes adding the same friend twice fail, and also serves
                    // listing the friends of one account, because AccountId comes first.
                    table.PrimaryKey("PK_Friendships", x => new { x.AccountId, x.FriendId });
                    // Together with the next key, this removes a deleted account's friendships
                    // from both sides: its own list and its entries in other lists.
                    table.ForeignKey(
                        name: "FK_Friendships_Accounts_AccountId",
                        column: x => x.AccountId,
                        principalTable: "Accounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                    table.ForeignKey(
                        name: "FK_Friendships_Accounts_FriendId",
                        column: x => x.FriendId,
                        principalTable: "Accounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Game-side data of an account. Counters, balance and flags are required and have no
            // defaults, so the insert has to supply them, while contact and profile fields may be
            // null. Version is a plain number that SQLite does not raise by itself.
            migrationBuilder.CreateTable(
                name: "Players",
                columns: table => new
                {
                    PlayerId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    PhoneNumber = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    Email = table.Column<string>(type: "TEXT", maxLength: 256, nullable: true),
                    PlayerName = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    LoggedType = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    FacebookId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    InviteCode = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    ReferralCode = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    ReferralEarnings = table.Column<int>(type: "INTEGER", nullable: false),
                    WhatsappNumber = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    ReportedCoins = table.Column<long>(type: "INTEGER", nullable: false),
                    TotalEarnings = table.Column<long>(type: "INTEGER", nullable: false),
                    GamesPlayed = table.Column<int>(type: "INTEGER", nullable: false),
                    TwoPlayerWins = table.Column<int>(type: "INTEGER", nullable: false),
                    FourPlayerWins = table.Column<int>(type: "INTEGER", nullable: false),
                    Verification = table.Column<int>(type: "INTEGER", nullable: false),
                    Deactivated = table.Column<bool>(type: "INTEGER", nullable: false),
                    PushToken = table.Column<string>(type: "TEXT", maxLength: 1024, nullable: true),
                    CreatedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    UpdatedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    Version = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // PlayerId is both the primary key here and the foreign key to Accounts, so an
                    // account has one player at most and both share the same id.
                    table.PrimaryKey("PK_Players", x => x.PlayerId);
                    // The account must be stored before its player. Deleting the account deletes
                    // the player, and through the player the ledger, codes, orders, adjustments
                    // and withdrawals.
                    table.ForeignKey(
                        name: "FK_Players_Accounts_PlayerId",
                        column: x => x.PlayerId,
                        principalTable: "Accounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            migrationBuilder.CreateTable(
                name: "SocialLinks",
                columns: table => new
                {
                    Network = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    SocialUserId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Name = table.Column<string>(type: "TEXT", maxLength: 256, nullable: true),
                    LinkedAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // A social user of a network can belong to one account only; linking the same
                    // one to a second account fails on this key. Nothing limits an account to one
                    // link, not even within the same network.
                    table.PrimaryKey("PK_SocialLinks", x => new { x.Network, x.SocialUserId });
                    table.ForeignKey(
                        name: "FK_SocialLinks_Accounts_AccountId",
                        column: x => x.AccountId,
                        principalTable: "Accounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // A key and value store per account. Value is required, so clearing an entry means
            // deleting its row or storing an empty text.
            migrationBuilder.CreateTable(
                name: "UserData",
                columns: table => new
                {
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Key = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Value = table.Column<string>(type: "TEXT", maxLength: 10000, nullable: false),
                    LastUpdated = table.Column<long>(type: "INTEGER", nullable: false),
                    Permission = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // One value per key and account: writing an existing key has to update the
                    // row. Two accounts can use the same key independently.
                    table.PrimaryKey("PK_UserData", x => new { x.AccountId, x.Key });
                    table.ForeignKey(
                        name: "FK_UserData_Accounts_AccountId",
                        column: x => x.AccountId,
                        principalTable: "Accounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Each row keeps the change and the balance after it: with a balance of 500 and an
            // Amount of -200, BalanceAfter is 300. The database does not check that sum, so the
            // writer must compute both from the same balance. Autoincrement keeps SQLite from
            // reusing the Id of a deleted row, so Id order remains the order of insertion.
            migrationBuilder.CreateTable(
                name: "Ledger",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    PlayerId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    At = table.Column<long>(type: "INTEGER", nullable: false),
                    Reason = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Amount = table.Column<long>(type: "INTEGER", nullable: false),
                    BalanceAfter = table.Column<long>(type: "INTEGER", nullable: false),
                    Reference = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Ledger", x => x.Id);
                    // An entry needs an existing player. Deleting the player deletes the history
                    // too, so it cannot be consulted afterwards.
                    table.ForeignKey(
                        name: "FK_Ledger_Players_PlayerId",
                        column: x => x.PlayerId,
                        principalTable: "Players",
                        principalColumn: "PlayerId",
                        onDelete: ReferentialAction.Cascade);
                });

            // Holds a hash and its salt, not the code, so a code can be checked but not read back.
            // FailedAttempts counts wrong tries in the database, where the count outlives a
            // restart of the server. VerifiedAt is null until the code has been accepted.
            migrationBuilder.CreateTable(
                name: "OneTimeCodes",
                columns: table => new
                {
                    PlayerId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    CodeHash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Salt = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    FailedAttempts = table.Column<int>(type: "INTEGER", nullable: false),
                    IssuedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    VerifiedAt = table.Column<long>(type: "INTEGER", nullable: true)
                },
                constraints: table =>
                {
                    // With the player as key there is one code per player: issuing another has to
                    // overwrite the row, and should bring a fresh hash, salt, count and issue time
                    // with it.
                    table.PrimaryKey("PK_OneTimeCodes", x => x.PlayerId);
                    table.ForeignKey(
                        name: "FK_OneTimeCodes_Players_PlayerId",
                        column: x => x.PlayerId,
                        principalTable: "Players",
                        principalColumn: "PlayerId",
                        onDelete: ReferentialAction.Cascade);
                });

            // The price is in paise, 100 to the rupee. At the rate of one coin per rupee given in
            // the seeded terms, 500 coins correspond to an AmountPaise of 50000, so the two
            // columns must not be compared directly. PaidAt and GatewayReference are null while
            // the order has neither been paid nor been given a reference.
            migrationBuilder.CreateTable(
                name: "PaymentOrders",
                columns: table => new
                {
                    OrderId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    PlayerId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    AmountPaise = table.Column<long>(type: "INTEGER", nullable: false),
                    Coins = table.Column<int>(type: "INTEGER", nullable: false),
                    Status = table.Column<int>(type: "INTEGER", nullable: false),
                    Gateway = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    GatewayReference = table.Column<string>(type: "TEXT", maxLength: 256, nullable: true),
                    CreatedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    PaidAt = table.Column<long>(type: "INTEGER", nullable: true)
                },
                constraints: table =>
                {
                    // OrderId is a text supplied by the caller, not generated here; using one
                    // twice fails on insert.
                    table.PrimaryKey("PK_PaymentOrders", x => x.OrderId);
                    table.ForeignKey(
                        name: "FK_PaymentOrders_Players_PlayerId",
                        column: x => x.PlayerId,
                        principalTable: "Players",
                        principalColumn: "PlayerId",
                        onDelete: ReferentialAction.Cascade);
                });

            // A change of coins that waits until the player collects it. Claimed says whether that
            // has happened and ClaimedAt when, so the two have to be set together. A row is kept
            // after it is claimed, which is what lets a second collection be recognised.
            migrationBuilder.CreateTable(
                name: "PendingAdjustments",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    PlayerId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Kind = table.Column<int>(type: "INTEGER", nullable: false),
                    Amount = table.Column<int>(type: "INTEGER", nullable: false),
                    Reason = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Reference = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    CreatedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    Claimed = table.Column<bool>(type: "INTEGER", nullable: false),
                    ClaimedAt = table.Column<long>(type: "INTEGER", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_PendingAdjustments", x => x.Id);
                    table.ForeignKey(
                        name: "FK_PendingAdjustments_Players_PlayerId",
                        column: x => x.PlayerId,
                        principalTable: "Players",
                        principalColumn: "PlayerId",
                        onDelete: ReferentialAction.Cascade);
                });

            // Amount is what is asked for, and TotalCoins is a separate figure stored with the
            // request, so it does not follow later changes of the balance. The payment details are
            // all nullable: SQLite accepts a request whose details do not match its PaymentMethod,
            // so that check belongs to the code that stores it.
            migrationBuilder.CreateTable(
                name: "WithdrawalRequests",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    PlayerId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Amount = table.Column<int>(type: "INTEGER", nullable: false),
                    FullName = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    TotalCoins = table.Column<int>(type: "INTEGER", nullable: false),
                    PaymentMethod = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    PaytmId = table.Column<string>(type: "TEXT", maxLength: 256, nullable: true),
                    GpayId = table.Column<string>(type: "TEXT", maxLength: 256, nullable: true),
                    PhonepeId = table.Column<string>(type: "TEXT", maxLength: 256, nullable: true),
                    BankName = table.Column<string>(type: "TEXT", maxLength: 256, nullable: true),
                    AccountNumber = table.Column<string>(type: "TEXT", maxLength: 256, nullable: true),
                    IfscCode = table.Column<string>(type: "TEXT", maxLength: 256, nullable: true),
                    Status = table.Column<int>(type: "INTEGER", nullable: false),
                    CreatedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    UpdatedAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_WithdrawalRequests", x => x.Id);
                    // Requests go with their player, and their status changes go with them through
                    // the next table's foreign key.
                    table.ForeignKey(
                        name: "FK_WithdrawalRequests_Players_PlayerId",
                        column: x => x.PlayerId,
                        principalTable: "Players",
                        principalColumn: "PlayerId",
                        onDelete: ReferentialAction.Cascade);
                });

            // The history behind WithdrawalRequests.Status, with one row per change. The request
            // holds the current status and this table the path to it; the database does not keep
            // them in step, so a change has to write both. Actor is required, so a change cannot
            // be stored without saying who made it, while Note is optional.
            migrationBuilder.CreateTable(
                name: "WithdrawalStatusChanges",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    WithdrawalRequestId = table.Column<long>(type: "INTEGER", nullable: false),
                    Status = table.Column<int>(type: "INTEGER", nullable: false),
                    At = table.Column<long>(type: "INTEGER", nullable: false),
                    Actor = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Note = table.Column<string>(type: "TEXT", maxLength: 256, nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_WithdrawalStatusChanges", x => x.Id);
                    // The request must be stored first, since its generated Id is needed here.
                    table.ForeignKey(
                        name: "FK_WithdrawalStatusChanges_WithdrawalRequests_WithdrawalRequestId",
                        column: x => x.WithdrawalRequestId,
                        principalTable: "WithdrawalRequests",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Seeding comes after the tables exist. The Kind values match the LegalText constants,
            // so renaming one here without the other would leave the page without its text.
            // UpdatedAt is given as a stored integer, in the form the column holds, not as a date.
            // The texts state terms such as the minimum withdrawal of 50 coins; changing them does
            // not change what the server enforces.
            migrationBuilder.InsertData(
                table: "LegalTexts",
                columns: new[] { "Kind", "Text", "UpdatedAt" },
                values: new object[,]
                {
                    { "privacy-policy", "Kavarix Privacy Policy\n\nWe keep your player id, the name you choose, your game statistics and coin balance, and, if you register, your phone number and e-mail address. We use them only to run the game, process purchases and withdrawals and contact you about your account. We never sell your data. Ask the operator to delete your account at any time.", 1272537022464000000L },
                    { "terms-conditions", "Kavarix Terms and Conditions\n\nCoins are bought and withdrawn at one coin per rupee. Stakes are taken when a match starts; prizes are paid net of the operator's commission. Withdrawals start at 50 coins and are paid after review. Accounts that cheat or abuse other players may be deactivated.", 1272537022464000000L }
                });

            // Values pair with the columns array by position, and that order differs from the
            // table's: the fourth value, 10, is CommissionPercent and the fifth, "1", is
            // ServerStatus, a text. Reordering one array without the other would put values in the
            // wrong columns. The fixed Id 1 is the key by which later changes address this row.
            migrationBuilder.InsertData(
                table: "OperatorConfig",
                columns: new[] { "Id", "ApiKey", "AppVersion", "CommissionPercent", "ServerStatus", "UpdatedAt" },
                values: new object[] { 1, "", "V0002", 10, "1", 1272537022464000000L });

            // Eight tables numbered 0 to 7 without gaps, with stakes rising from 500 to 5000000.
            // Each inner pair is an index followed by its coins, so a player choosing index 2
            // plays for 10000.
            migrationBuilder.InsertData(
                table: "Stakes",
                columns: new[] { "TableIndex", "Coins" },
                values: new object[,]
                {
                    { 0, 500 },
                    { 1, 2000 },
                    { 2, 10000 },
                    { 3, 50000 },
                    { 4, 250000 },
                    { 5, 1000000 },
                    { 6, 2000000 },
                    { 7, 5000000 }
                });

            // SQLite treats nulls as distinct in a unique index, so any number of accounts may
            // lack a custom id, while two accounts cannot share the same one.
            migrationBuilder.CreateIndex(
                name: "IX_Accounts_CustomIdHash",
                table: "Accounts",
                column: "CustomIdHash",
                unique: true);

            // Not unique, unlike the username: the database lets two accounts have the same
            // address, so a lookup by email has to expect more than one row.
            migrationBuilder.CreateIndex(
                name: "IX_Accounts_NormalizedEmail",
                table: "Accounts",
                column: "NormalizedEmail");

            // Uniqueness applies to the normalized form, so names that differ as typed but
            // normalize to the same text collide. Accounts without a username do not, as their
            // value is null.
            migrationBuilder.CreateIndex(
                name: "IX_Accounts_NormalizedUsername",
                table: "Accounts",
                column: "NormalizedUsername",
                unique: true);

            // The primary key starts with AccountId and cannot serve a search by friend, which the
            // cascade from a deleted friend's account needs.
            migrationBuilder.CreateIndex(
                name: "IX_Friendships_FriendId",
                table: "Friendships",
                column: "FriendId");

            // Reads one player's entries in order of writing, or the latest first by walking the
            // index backwards.
            migrationBuilder.CreateIndex(
                name: "IX_Ledger_PlayerId_Id",
                table: "Ledger",
                columns: new[] { "PlayerId", "Id" });

            // Messages not yet sent have a null SentAt. SQLite indexes nulls as well, so they can
            // be found without scanning those already sent.
            migrationBuilder.CreateIndex(
                name: "IX_Outbox_SentAt",
                table: "Outbox",
                column: "SentAt");

            // Serves listing a player's orders and the cascade when the player is deleted.
            migrationBuilder.CreateIndex(
                name: "IX_PaymentOrders_PlayerId",
                table: "PaymentOrders",
                column: "PlayerId");

            // Matches a search for one player's unclaimed adjustments of one kind, so claimed rows
            // that pile up do not slow it down.
            migrationBuilder.CreateIndex(
                name: "IX_PendingAdjustments_PlayerId_Kind_Claimed",
                table: "PendingAdjustments",
                columns: new[] { "PlayerId", "Kind", "Claimed" });

            // Speeds up a search by name. It is not unique, so several players can have the same
            // name, and a name does not identify a player.
            migrationBuilder.CreateIndex(
                name: "IX_Players_PlayerName",
                table: "Players",
                column: "PlayerName");

            // A referral code leads to one player at most, and storing a code already taken fails.
            // Players without one have null, which does not collide.
            migrationBuilder.CreateIndex(
                name: "IX_Players_ReferralCode",
                table: "Players",
                column: "ReferralCode",
                unique: true);

            // The key finds the account of a social user; this index goes the other way, from an
            // account to its links.
            migrationBuilder.CreateIndex(
                name: "IX_SocialLinks_AccountId",
                table: "SocialLinks",
                column: "AccountId");

            // Lists one player's requests in the order they were made.
            migrationBuilder.CreateIndex(
                name: "IX_WithdrawalRequests_PlayerId_Id",
                table: "WithdrawalRequests",
                columns: new[] { "PlayerId", "Id" });

            // Finds requests in a given status across all players, such as those waiting for
            // review.
            migrationBuilder.CreateIndex(
                name: "IX_WithdrawalRequests_Status",
                table: "WithdrawalRequests",
                column: "Status");

            // Collects the status changes of one request, for its history and for the cascade.
            migrationBuilder.CreateIndex(
                name: "IX_WithdrawalStatusChanges_WithdrawalRequestId",
                table: "WithdrawalStatusChanges",
                column: "WithdrawalRequestId");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Reverting deletes all stored data, seed rows included. The order matters from here
            // down: a table goes only after the tables that refer to it, and indexes go with their
            // tables.
            migrationBuilder.DropTable(
                name: "Friendships");

            migrationBuilder.DropTable(
                name: "Ledger");

            migrationBuilder.DropTable(
                name: "LegalTexts");

            migrationBuilder.DropTable(
                name: "OneTimeCodes");

            migrationBuilder.DropTable(
                name: "OperatorConfig");

            migrationBuilder.DropTable(
                name: "Outbox");

            migrationBuilder.DropTable(
                name: "PaymentOrders");

            migrationBuilder.DropTable(
                name: "PendingAdjustments");

            migrationBuilder.DropTable(
                name: "SocialLinks");

            migrationBuilder.DropTable(
                name: "Stakes");

            migrationBuilder.DropTable(
                name: "UserData");

            // Before WithdrawalRequests, which it refers to; that table in turn goes before
            // Players.
            migrationBuilder.DropTable(
                name: "WithdrawalStatusChanges");

            migrationBuilder.DropTable(
                name: "WithdrawalRequests");

            // By now the five tables that refer to players are gone: Ledger, OneTimeCodes,
            // PaymentOrders, PendingAdjustments and WithdrawalRequests.
            migrationBuilder.DropTable(
                name: "Players");

            // Last, because Friendships, Players, SocialLinks and UserData refer to it.
            migrationBuilder.DropTable(
                name: "Accounts");
        }
    }
}
