/*
 * Creates two linked tables: RefereedMatches with one row per saved match, and RefereedSeats with
 * the seats that belong to it. The order matters both ways, because a seat refers to its match
 * through MatchId: Up creates the matches first, and Down drops the seats first. The indexes go
 * with their tables when those are dropped.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavarix.Server.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class RefereedMatches : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Refusals gains a line per refused event, so it has no maxLength, unlike the key and
            // name columns.
            migrationBuilder.CreateTable(
                name: "RefereedMatches",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    RoomKey = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    Mode = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    GameType = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Stake = table.Column<long>(type: "INTEGER", nullable: false),
                    StartedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    SavedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    Ended = table.Column<bool>(type: "INTEGER", nullable: false),
                    RefusedEvents = table.Column<int>(type: "INTEGER", nullable: false),
                    Refusals = table.Column<string>(type: "TEXT", nullable: false),
                    Record = table.Column<string>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_RefereedMatches", x => x.Id);
                });

            // PlayerId has no foreign key to Players, so a seat may hold an id with no player row,
            // and deleting a player leaves his seats in place. Place is null when the referee gave
            // none.
            migrationBuilder.CreateTable(
                name: "RefereedSeats",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    MatchId = table.Column<long>(type: "INTEGER", nullable: false),
                    Seat = table.Column<int>(type: "INTEGER", nullable: false),
                    PlayerId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Bot = table.Column<bool>(type: "INTEGER", nullable: false),
                    Place = table.Column<int>(type: "INTEGER", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_RefereedSeats", x => x.Id);
                    // Deleting a match deletes its seats, so no seat is left pointing at a missing
                    // match.
                    table.ForeignKey(
                        name: "FK_RefereedSeats_RefereedMatches_MatchId",
                        column: x => x.MatchId,
                        principalTable: "RefereedMatches",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // One saved match per room key: inserting the same room a second time fails.
            migrationBuilder.CreateIndex(
                name: "IX_RefereedMatches_RoomKey",
                table: "RefereedMatches",
                column: "RoomKey",
                unique: true);

            // Finds the seats of one match; the index below starts with PlayerId, so it does not
            // suit that lookup.
            migrationBuilder.CreateIndex(
                name: "IX_RefereedSeats_MatchId",
                table: "RefereedSeats",
                column: "MatchId");

            // Finds the matches one player sat in. It is not unique, so it does not stop two seats
            // of a match from naming the same player.
            migrationBuilder.CreateIndex(
                name: "IX_RefereedSeats_PlayerId_MatchId",
                table: "RefereedSeats",
                columns: new[] { "PlayerId", "MatchId" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "RefereedSeats");

            migrationBuilder.DropTable(
                name: "RefereedMatches");
        }
    }
}
