/*
 * Adds the time of the last free spin to Players and creates RewardClaims, the table of rewards
 * paid to a player. Its two indexes start with the same columns but do different work: one orders
 * claims by time, the other refuses duplicates. Down drops the table, its indexes with it, and
 * then the column, so reverting loses the record of what was paid.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavarix.Server.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class WheelAndRewards : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Null for existing players, meaning no free spin has been recorded yet.
            migrationBuilder.AddColumn<long>(
                name: "LastFreeSpinAt",
                table: "Players",
                type: "INTEGER",
                nullable: true);

            migrationBuilder.CreateTable(
                name: "RewardClaims",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    PlayerId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Kind = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Key = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Amount = table.Column<int>(type: "INTEGER", nullable: false),
                    At = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_RewardClaims", x => x.Id);
                    // Claims are deleted with their player, so they do not outlive the account.
                    table.ForeignKey(
                        name: "FK_RewardClaims_Players_PlayerId",
                        column: x => x.PlayerId,
                        principalTable: "Players",
                        principalColumn: "PlayerId",
                        onDelete: ReferentialAction.Cascade);
                });

            // Not unique: it suits lookups of one player's claims of one kind within a span of
            // time.
            migrationBuilder.CreateIndex(
                name: "IX_RewardClaims_PlayerId_Kind_At",
                table: "RewardClaims",
                columns: new[] { "PlayerId", "Kind", "At" });

            // Enforces the once-only rule: after a claim with some kind and key, a second insert
            // for the same player fails, while another key or another player is accepted.
            migrationBuilder.CreateIndex(
                name: "IX_RewardClaims_PlayerId_Kind_Key",
                table: "RewardClaims",
                columns: new[] { "PlayerId", "Kind", "Key" },
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "RewardClaims");

            migrationBuilder.DropColumn(
                name: "LastFreeSpinAt",
                table: "Players");
        }
    }
}
