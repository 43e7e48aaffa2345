/*
 * Extends the PostgreSQL schema in two unrelated areas: delivery state for queued messages in
 * Outbox, and a table of sandbox social users with the login code issued to each. The new Outbox
 * columns are filled so that messages already queued look untried, and the sandbox table has no
 * foreign keys, so it can be created and dropped independently of the rest. Down removes the table
 * with its users and discards the delivery state.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavarix.Server.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class LoginSandboxAndMessageDelivery : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.AddColumn<bool>(
                name: "SocialLinkBonusPaid",
                table: "Players",
                type: "boolean",
                nullable: false,
                defaultValue: false);

            // The default gives messages already in the table a count of 0, which a non-nullable
            // column needs when rows exist.
            migrationBuilder.AddColumn<int>(
                name: "Attempts",
                table: "Outbox",
                type: "integer",
                nullable: false,
                defaultValue: 0);

            // Null means no failure is recorded, so existing messages do not turn into failed
            // ones.
            migrationBuilder.AddColumn<DateTimeOffset>(
                name: "FailedAt",
                table: "Outbox",
                type: "timestamp with time zone",
                nullable: true);

            // Null means no lock is recorded. Existing messages start that way.
            migrationBuilder.AddColumn<DateTimeOffset>(
                name: "LockedUntil",
                table: "Outbox",
                type: "timestamp with time zone",
                nullable: true);

            // The code and its request data (client, redirect, challenge, expiry) live in the
            // user's own row, so a user has room for one code at a time. CodeUsedAt is the only
            // nullable column: null marks a code not yet used.
            migrationBuilder.CreateTable(
                name: "SandboxSocialUsers",
                columns: table => new
                {
                    Id = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    Name = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Picture = table.Column<int>(type: "integer", nullable: false),
                    CreatedAt = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: false),
                    ClientId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    RedirectUri = table.Column<string>(type: "character varying(256)", maxLength: 256, nullable: false),
                    CodeChallenge = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    CodeHash = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    CodeExpiresAt = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: false),
                    CodeUsedAt = table.Column<DateTimeOffset>(type: "timestamp with time zone", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_SandboxSocialUsers", x => x.Id);
                });

            // A lookup by code hash yields one user at most, and storing a hash that another row
            // already has fails.
            migrationBuilder.CreateIndex(
                name: "IX_SandboxSocialUsers_CodeHash",
                table: "SandboxSocialUsers",
                column: "CodeHash",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "SandboxSocialUsers");

            migrationBuilder.DropColumn(
                name: "SocialLinkBonusPaid",
                table: "Players");

            migrationBuilder.DropColumn(
                name: "Attempts",
                table: "Outbox");

            migrationBuilder.DropColumn(
                name: "FailedAt",
                table: "Outbox");

            migrationBuilder.DropColumn(
                name: "LockedUntil",
                table: "Outbox");
        }
    }
}
