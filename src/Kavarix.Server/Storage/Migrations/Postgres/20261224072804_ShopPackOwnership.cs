/*
 * Creates the PostgreSQL table that records which shop packs a player owns, with the price paid
 * and the time. Ownership is a row per player, kind and index, and the unique index keeps a pack
 * from being bought twice. Down drops the table and with it the record of ownership, while the
 * coins spent are not given back.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Kavarix.Server.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class ShopPackOwnership : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Price is stored with the purchase, so a later change of the shop's price leaves it
            // as it was.
            migrationBuilder.CreateTable(
                name: "OwnedPacks",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    PlayerId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    Kind = table.Column<int>(type: "integer", nullable: false),
                    PackIndex = table.Column<int>(type: "integer", nullable: false),
                    Price = table.Column<long>(type: "bigint", nullable: false),
                    BoughtAt = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_OwnedPacks", x => x.Id);
                    // A pack needs an existing player and is deleted with that player.
                    table.ForeignKey(
                        name: "FK_OwnedPacks_Players_PlayerId",
                        column: x => x.PlayerId,
                        principalTable: "Players",
                        principalColumn: "PlayerId",
                        onDelete: ReferentialAction.Cascade);
                });

            // Kind is part of the key, so index 3 of one kind and index 3 of another can both be
            // owned, while a repeat of the same pair fails on insert.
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
