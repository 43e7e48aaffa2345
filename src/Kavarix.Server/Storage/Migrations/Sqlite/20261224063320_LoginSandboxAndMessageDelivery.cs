/*
 * Adds delivery bookkeeping to the Outbox table, a bonus flag to Players and a new
 * SandboxSocialUsers table. EF Core runs Up when the migration is applied and Down when it is
 * reverted; both only queue operations on the builder, which run in the order written. Down undoes
 * the steps of Up, so reverting discards the data held in those columns and that table.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavarix.Server.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class LoginSandboxAndMessageDelivery : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Rows already in Players need a value for a non-null column, so existing players
            // start as not yet paid.
            migrationBuilder.AddColumn<bool>(
                name: "SocialLinkBonusPaid",
                table: "Players",
                type: "INTEGER",
                nullable: false,
                defaultValue: false);

            migrationBuilder.AddColumn<int>(
                name: "Attempts",
                table: "Outbox",
                type: "INTEGER",
                nullable: false,
                defaultValue: 0);

            // Null means delivery has not been given up; the entity's DateTimeOffset is held as an
            // integer.
            migrationBuilder.AddColumn<long>(
                name: "FailedAt",
                table: "Outbox",
                type: "INTEGER",
                nullable: true);

            // Null on existing rows, so no earlier message starts out claimed by a sender.
            migrationBuilder.AddColumn<long>(
                name: "LockedUntil",
                table: "Outbox",
                type: "INTEGER",
                nullable: true);

            // Id has no autoincrement, so the inserting code must supply it. CodeUsedAt is the one
            // nullable column: it stays null until the code is exchanged.
            migrationBuilder.CreateTable(
                name: "SandboxSocialUsers",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Name = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Picture = table.Column<int>(type: "INTEGER", nullable: false),
                    CreatedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    ClientId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    RedirectUri = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    CodeChallenge = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    CodeHash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    CodeExpiresAt = table.Column<long>(type: "INTEGER", nullable: false),
                    CodeUsedAt = table.Column<long>(type: "INTEGER", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_SandboxSocialUsers", x => x.Id);
                });

            // Lets a user be found by the hash of the code, and makes a second row with the same
            // hash fail on insert.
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
