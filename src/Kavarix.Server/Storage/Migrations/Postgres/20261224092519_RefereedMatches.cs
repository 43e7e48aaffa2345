/*
 * Creates the PostgreSQL tables for matches followed by a referee: one row per room instance with
 * its timing, refusals and record, and one row per seat with its player, bot flag and place. Seats
 * hang on the match by its generated Id, so a match is inserted before its seats, and Down drops
 * them in the reverse order. Neither table refers to Players or MatchPots, so these records stand
 * apart from accounts and money.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Kavarix.Server.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class RefereedMatches : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Refusals and Record are unbounded text, while the short labels are capped and
            // PostgreSQL rejects longer ones. Both texts are required, so a match without refusals
            // still needs a value there.
            migrationBuilder.CreateTable(
                name: "RefereedMatches",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    RoomKey = table.Column<string>(type: "character varying(256)", maxLength: 256, nullable: false),
                    Mode = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    GameType = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Stake = table.Column<long>(type: "bigint", nullable: false),
                    StartedAt = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: false),
                    SavedAt = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: false),
                    Ended = table.Column<bool>(type: "boolean", nullable: false),
                    RefusedEvents = table.Column<int>(type: "integer", nullable: false),
                    Refusals = table.Column<string>(type: "text", nullable: false),
                    Record = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_RefereedMatches", x => x.Id);
                });

            // PlayerId has no foreign key, so a seat can hold an id that is not in Players, and it
            // remains when a player is deleted. Place is null as long as no finishing place is
            // recorded.
            migrationBuilder.CreateTable(
                name: "RefereedSeats",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    MatchId = table.Column<long>(type: "bigint", nullable: false),
                    Seat = table.Column<int>(type: "integer", nullable: false),
                    PlayerId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    Bot = table.Column<bool>(type: "boolean", nullable: false),
                    Place = table.Column<int>(type: "integer", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_RefereedSeats", x => x.Id);
                    // Deleting a match deletes its seats; a seat cannot be stored without its
                    // match.
                    table.ForeignKey(
                        name: "FK_RefereedSeats_RefereedMatches_MatchId",
                        column: x => x.MatchId,
                        principalTable: "RefereedMatches",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // One record per room instance: saving the same room again has to update the existing
            // row, since a second insert fails.
            migrationBuilder.CreateIndex(
                name: "IX_RefereedMatches_RoomKey",
                table: "RefereedMatches",
                column: "RoomKey",
                unique: true);

            // The other index starts with PlayerId and cannot serve a search by match alone, which
            // loading a match's seats and the cascade both need.
            migrationBuilder.CreateIndex(
                name: "IX_RefereedSeats_MatchId",
                table: "RefereedSeats",
                column: "MatchId");

            // Finds the matches of one player, in order of match Id.
            migrationBuilder.CreateIndex(
                name: "IX_RefereedSeats_PlayerId_MatchId",
                table: "RefereedSeats",
                columns: new[] { "PlayerId", "MatchId" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Seats go first, because their foreign key would block dropping the matches.
            migrationBuilder.DropTable(
                name: "RefereedSeats");

            migrationBuilder.DropTable(
                name: "RefereedMatches");
        }
    }
}
