/*
 * Adds to PostgreSQL what is needed to limit free wheel spins and claimed rewards: the time of a
 * player's last free spin, and a table of reward claims. One index on the claims makes a claim key
 * usable once, the other helps count claims within a span of time. Down drops both the table and
 * the column, so that memory of past spins and claims is lost.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Kavarix.Server.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class WheelAndRewards : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Null means no free spin has been recorded, which is how existing players start.
            migrationBuilder.AddColumn<DateTimeOffset>(
                name: "LastFreeSpinAt",
                table: "Players",
                type: "timestamp with time zone",
                nullable: true);

            migrationBuilder.CreateTable(
                name: "RewardClaims",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    PlayerId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    Kind = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Key = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Amount = table.Column<int>(type: "integer", nullable: false),
                    At = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_RewardClaims", x => x.Id);
                    // A claim needs an existing player and is deleted with that player.
                    table.ForeignKey(
                        name: "FK_RewardClaims_Players_PlayerId",
                        column: x => x.PlayerId,
                        principalTable: "Players",
                        principalColumn: "PlayerId",
                        onDelete: ReferentialAction.Cascade);
                });

            // Equality on player and kind followed by a range on At lets a per-day cap be counted
            // from the index.
            migrationBuilder.CreateIndex(
                name: "IX_RewardClaims_PlayerId_Kind_At",
                table: "RewardClaims",
                columns: new[] { "PlayerId", "Kind", "At" });

            // Blocks a second claim with the same key. If the key names an invited friend,
            // inviting that friend again fails here, while another friend or another kind passes.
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
