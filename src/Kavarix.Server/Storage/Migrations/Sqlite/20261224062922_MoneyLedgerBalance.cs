/*
 * Adds coin columns to Players and creates the tables for match pots, their seats and refused
 * claims. A MatchSeats row joins one player to one pot, while a RefusedClaims row belongs to a
 * player alone. Up therefore creates MatchPots before MatchSeats, which refers to it, and Down
 * drops them in the opposite order. Rolling back discards everything stored in the three tables
 * and the added columns.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavarix.Server.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class MoneyLedgerBalance : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // A rename keeps the data: a player with 50 in ReportedCoins has 50 in
            // SocialLinkBonusPaid afterwards, and Down carries the current value back the same
            // way.
            migrationBuilder.RenameColumn(
                name: "ReportedCoins",
                table: "Players",
                newName: "SocialLinkBonusPaid");

            // This column and ClaimedCoins are nullable without a default, so existing players
            // hold NULL in both, which stays distinct from a stored 0.
            migrationBuilder.AddColumn<long>(
                name: "ClaimedAt",
                table: "Players",
                type: "INTEGER",
                nullable: true);

            migrationBuilder.AddColumn<long>(
                name: "ClaimedCoins",
                table: "Players",
                type: "INTEGER",
                nullable: true);

            // Existing players start at 0, because no statement here fills the column from other
            // data.
            migrationBuilder.AddColumn<long>(
                name: "Coins",
                table: "Players",
                type: "INTEGER",
                nullable: false,
                defaultValue: 0L);

            // None of these columns has a database default, so an insert must supply every one,
            // including the counters and flags that begin at zero or false. SQLite keeps the bool
            // columns as 0 or 1, and it does not enforce the maximum length on TEXT, so the 256
            // limit on RoomKey has to be kept by the code that writes it.
            migrationBuilder.CreateTable(
                name: "MatchPots",
                columns: table => new
                {
                    RoomKey = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    Stake = table.Column<long>(type: "INTEGER", nullable: false),
                    Seats = table.Column<int>(type: "INTEGER", nullable: false),
                    CommissionPercent = table.Column<int>(type: "INTEGER", nullable: false),
                    Charged = table.Column<int>(type: "INTEGER", nullable: false),
                    PaidOut = table.Column<long>(type: "INTEGER", nullable: false),
                    FirstPaid = table.Column<bool>(type: "INTEGER", nullable: false),
                    SecondPaid = table.Column<bool>(type: "INTEGER", nullable: false),
                    CreatedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    Version = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // The room key itself is the primary key, so a room can have only one pot and
                    // a second insert with the same key fails.
                    table.PrimaryKey("PK_MatchPots", x => x.RoomKey);
                });

            // Amount and Reference may be NULL, so a refusal can be recorded without them, but the
            // player, time, endpoint and reason are required.
            migrationBuilder.CreateTable(
                name: "RefusedClaims",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    PlayerId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    At = table.Column<long>(type: "INTEGER", nullable: false),
                    Endpoint = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Amount = table.Column<long>(type: "INTEGER", nullable: true),
                    Reason = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    Reference = table.Column<string>(type: "TEXT", maxLength: 256, nullable: true)
                },
                constraints: table =>
                {
                    // With autoincrement SQLite does not hand out the Id of a deleted row again,
                    // so a higher Id means a later insert.
                    table.PrimaryKey("PK_RefusedClaims", x => x.Id);
                    // The player must exist before a refusal can be stored, and deleting the
                    // player deletes these rows too.
                    table.ForeignKey(
                        name: "FK_RefusedClaims_Players_PlayerId",
                        column: x => x.PlayerId,
                        principalTable: "Players",
                        principalColumn: "PlayerId",
                        onDelete: ReferentialAction.Cascade);
                });

            // PrizePlace may be NULL, while Prize must always hold a number, so a seat without a
            // prize needs an explicit 0.
            migrationBuilder.CreateTable(
                name: "MatchSeats",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    RoomKey = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    PlayerId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    ChargedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    PrizePlace = table.Column<int>(type: "INTEGER", nullable: true),
                    Prize = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_MatchSeats", x => x.Id);
                    // A seat cannot be stored before its pot, and deleting the pot removes all its
                    // seats.
                    table.ForeignKey(
                        name: "FK_MatchSeats_MatchPots_RoomKey",
                        column: x => x.RoomKey,
                        principalTable: "MatchPots",
                        principalColumn: "RoomKey",
                        onDelete: ReferentialAction.Cascade);
                    // Deleting a player removes that player's seats in every room. The pot row has
                    // no link to Players, so it stays with its totals unchanged.
                    table.ForeignKey(
                        name: "FK_MatchSeats_Players_PlayerId",
                        column: x => x.PlayerId,
                        principalTable: "Players",
                        principalColumn: "PlayerId",
                        onDelete: ReferentialAction.Cascade);
                });

            // Serves reading one player's seats in insertion order, or newest first, without a
            // separate sort.
            migrationBuilder.CreateIndex(
                name: "IX_MatchSeats_PlayerId_Id",
                table: "MatchSeats",
                columns: new[] { "PlayerId", "Id" });

            // Allows a player one seat per room: a second row for the same room and player fails,
            // while the same player in another room is accepted. As RoomKey comes first, the index
            // also serves finding all seats of a room.
            migrationBuilder.CreateIndex(
                name: "IX_MatchSeats_RoomKey_PlayerId",
                table: "MatchSeats",
                columns: new[] { "RoomKey", "PlayerId" },
                unique: true);

            // Same shape as the player index on MatchSeats, here for paging through one player's
            // refusals by Id.
            migrationBuilder.CreateIndex(
                name: "IX_RefusedClaims_PlayerId_Id",
                table: "RefusedClaims",
                columns: new[] { "PlayerId", "Id" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Goes before MatchPots because its rows refer to pots; RefusedClaims depends only on
            // Players, so its place among the drops is free.
            migrationBuilder.DropTable(
                name: "MatchSeats");

            migrationBuilder.DropTable(
                name: "RefusedClaims");

            migrationBuilder.DropTable(
                name: "MatchPots");

            migrationBuilder.DropColumn(
                name: "ClaimedAt",
                table: "Players");

            migrationBuilder.DropColumn(
                name: "ClaimedCoins",
                table: "Players");

            migrationBuilder.DropColumn(
                name: "Coins",
                table: "Players");

            migrationBuilder.RenameColumn(
                name: "SocialLinkBonusPaid",
                table: "Players",
                newName: "ReportedCoins");
        }
    }
}
