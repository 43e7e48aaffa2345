/*
 * Moves the PostgreSQL schema to a server-kept coin balance and adds the tables that account for
 * match money. Up renames the player's balance column in place, adds columns for a claimed balance
 * beside it, widens the ledger reference, then creates MatchPots, RefusedClaims and MatchSeats.
 * Seats refer to pots as well as players, so the pot table has to exist first, and Down drops the
 * two in the opposite order. Down brings back the old column shapes but not the rows of the
 * dropped tables or the values of the dropped columns.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Kavarix.Server.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class MoneyLedgerBalance : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // A rename keeps each stored number, so balances carry over under the new name. A drop
            // followed by an add would lose them.
            migrationBuilder.RenameColumn(
                name: "ReportedCoins",
                table: "Players",
                newName: "Coins");

            // Nullable without a default: players already stored get null, which stays distinct
            // from a real time.
            migrationBuilder.AddColumn<DateTimeOffset>(
                name: "ClaimedAt",
                table: "Players",
                type: "timestamp with time zone",
                nullable: true);

            // Null means no claimed figure is recorded, which differs from a claim of 0 coins. The
            // value sits beside Coins and does not change it.
            migrationBuilder.AddColumn<long>(
                name: "ClaimedCoins",
                table: "Players",
                type: "bigint",
                nullable: true);

            migrationBuilder.AddColumn<bool>(
                name: "SocialLinkBonusPaid",
                table: "Players",
                type: "boolean",
                nullable: false,
                defaultValue: false);

            // A reference such as "room:NAME#INSTANCE" grows with the room name: the prefix takes
            // 5 characters, so a key of 70 makes 75, too long for 64 but within 256. The old*
            // arguments describe the column as it was, which lets the provider work out what to
            // alter; stored references are kept.
            migrationBuilder.AlterColumn<string>(
                name: "Reference",
                table: "Ledger",
                type: "character varying(256)",
                maxLength: 256,
                nullable: true,
                oldClrType: typeof(string),
                oldType: "character varying(64)",
                oldMaxLength: 64,
                oldNullable: true);

            // Created before MatchSeats, whose foreign key points here. No column has a default,
            // so the insert has to supply each value, zeros and false included. Version is a plain
            // bigint that the database does not raise itself; the code that changes a pot must do
            // it.
            migrationBuilder.CreateTable(
                name: "MatchPots",
                columns: table => new
                {
                    RoomKey = table.Column<string>(type: "character varying(256)", maxLength: 256, nullable: false),
                    Stake = table.Column<long>(type: "bigint", nullable: false),
                    Seats = table.Column<int>(type: "integer", nullable: false),
                    CommissionPercent = table.Column<int>(type: "integer", nullable: false),
                    Charged = table.Column<int>(type: "integer", nullable: false),
                    PaidOut = table.Column<long>(type: "bigint", nullable: false),
                    FirstPaid = table.Column<bool>(type: "boolean", nullable: false),
                    SecondPaid = table.Column<bool>(type: "boolean", nullable: false),
                    CreatedAt = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: false),
                    Version = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    // The room key itself is the identity, so two first charges racing to create
                    // the same pot cannot both insert it: the second fails on the key.
                    table.PrimaryKey("PK_MatchPots", x => x.RoomKey);
                });

            // Amount and Reference may be null, for a claim that named no sum or no subject, while
            // Endpoint and Reason are required. Nothing here links to Ledger, so a refusal leaves
            // no trace in the balance.
            migrationBuilder.CreateTable(
                name: "RefusedClaims",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    PlayerId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    At = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: false),
                    Endpoint = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Amount = table.Column<long>(type: "bigint", nullable: true),
                    Reason = table.Column<string>(type: "character varying(256)", maxLength: 256, nullable: false),
                    Reference = table.Column<string>(type: "character varying(256)", maxLength: 256, nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_RefusedClaims", x => x.Id);
                    // A claim can be stored only for an existing player, and goes when that player
                    // is deleted.
                    table.ForeignKey(
                        name: "FK_RefusedClaims_Players_PlayerId",
                        column: x => x.PlayerId,
                        principalTable: "Players",
                        principalColumn: "PlayerId",
                        onDelete: ReferentialAction.Cascade);
                });

            // PrizePlace is null until a prize is paid, but Prize is not nullable, so an unpaid
            // seat has to be stored with a number.
            migrationBuilder.CreateTable(
                name: "MatchSeats",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    RoomKey = table.Column<string>(type: "character varying(256)", maxLength: 256, nullable: false),
                    PlayerId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    ChargedAt = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: false),
                    PrizePlace = table.Column<int>(type: "integer", nullable: true),
                    Prize = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_MatchSeats", x => x.Id);
                    // The pot row must be inserted before its first seat, at the latest earlier in
                    // the same transaction. Deleting a pot deletes its seats.
                    table.ForeignKey(
                        name: "FK_MatchSeats_MatchPots_RoomKey",
                        column: x => x.RoomKey,
                        principalTable: "MatchPots",
                        principalColumn: "RoomKey",
                        onDelete: ReferentialAction.Cascade);
                    // Deleting a player removes that player's seats, but the pot has no link to
                    // players, so its Charged and PaidOut totals stay as they were.
                    table.ForeignKey(
                        name: "FK_MatchSeats_Players_PlayerId",
                        column: x => x.PlayerId,
                        principalTable: "Players",
                        principalColumn: "PlayerId",
                        onDelete: ReferentialAction.Cascade);
                });

            // Leads with the player and then the rising Id, so one player's seats can be read in
            // order of insertion without a sort.
            migrationBuilder.CreateIndex(
                name: "IX_MatchSeats_PlayerId_Id",
                table: "MatchSeats",
                columns: new[] { "PlayerId", "Id" });

            // This is what holds a player to one charge per room instance: a second insert for the
            // same pair fails. The same player in "A#1" and "A#2" has two different keys and so
            // two seats. With RoomKey first, the index also serves lookups of all seats of a pot.
            migrationBuilder.CreateIndex(
                name: "IX_MatchSeats_RoomKey_PlayerId",
                table: "MatchSeats",
                columns: new[] { "RoomKey", "PlayerId" },
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_RefusedClaims_PlayerId_Id",
                table: "RefusedClaims",
                columns: new[] { "PlayerId", "Id" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Goes before MatchPots, since PostgreSQL refuses to drop a table that another table's
            // foreign key still refers to.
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
                name: "SocialLinkBonusPaid",
                table: "Players");

            // Balances survive the way back too, with whatever value Coins holds at that time.
            migrationBuilder.RenameColumn(
                name: "Coins",
                table: "Players",
                newName: "ReportedCoins");

            // PostgreSQL does not shorten values here: if a stored reference is longer than 64
            // characters, for example one of 75, the statement fails. Such rows have to be dealt
            // with before reverting.
            migrationBuilder.AlterColumn<string>(
                name: "Reference",
                table: "Ledger",
                type: "character varying(64)",
                maxLength: 64,
                nullable: true,
                oldClrType: typeof(string),
                oldType: "character varying(256)",
                oldMaxLength: 256,
                oldNullable: true);
        }
    }
}
