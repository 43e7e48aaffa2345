/*
 * Creates the OwnedPacks table, which ties a bought pack to a row of Players, and its unique
 * index. Up must create the table before the index that names it. Down drops only the table, since
 * SQLite removes a table's indexes with it, and the purchase rows are lost.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavarix.Server.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class ShopPackOwnership : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.CreateTable(
                name: "OwnedPacks",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    PlayerId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Kind = table.Column<int>(type: "INTEGER", nullable: false),
                    PackIndex = table.Column<int>(type: "INTEGER", nullable: false),
                    Price = table.Column<long>(type: "INTEGER", nullable: false),
                    BoughtAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_OwnedPacks", x => x.Id);
                    // Deleting a player deletes his pack rows too, and a pack row needs an
                    // existing player.
                    table.ForeignKey(
                        name: "FK_OwnedPacks_Players_PlayerId",
                        column: x => x.PlayerId,
                        principalTable: "Players",
                        principalColumn: "PlayerId",
                        onDelete: ReferentialAction.Cascade);
                });

            // Stops a second purchase of one pack at the database: a player may hold kind 0 pack 3
            // and kind 1 pack 3, but another row for kind 0 pack 3 fails.
            migrationBuilder.CreateIndex(
                name: "IX_OwnedPacks_PlayerId_Kind_PackIndex",
                table: "OwnedPacks",
                columns: new[] { "PlayerId", "Kind", "PackIndex" },
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "OwnedPacks");
        }
    }
}
