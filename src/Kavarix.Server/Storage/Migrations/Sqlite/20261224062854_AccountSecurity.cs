/*
 * Makes the account email unique in the database and adds two columns to Accounts. Up removes the
 * index on NormalizedEmail, adds the columns, clears repeated addresses and only then builds the
 * unique index, which could not be created while two rows shared an address. Down restores the
 * earlier schema, but addresses that Up cleared stay NULL.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavarix.Server.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class AccountSecurity : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The new index takes the same name, so this one has to be gone before it can be
            // created.
            migrationBuilder.DropIndex(
                name: "IX_Accounts_NormalizedEmail",
                table: "Accounts");

            migrationBuilder.AddColumn<string>(
                name: "PasswordResetId",
                table: "Accounts",
                type: "TEXT",
                maxLength: 64,
                nullable: true);

            // The column is NOT NULL, so the default is what gives the rows already in the table a
            // value: they all start at 0.
            migrationBuilder.AddColumn<int>(
                name: "SessionVersion",
                table: "Accounts",
                type: "INTEGER",
                nullable: false,
                defaultValue: 0);

            // Databases from before the unique index may hold one address on several accounts: the oldest account
            // keeps it for recovery, the later ones keep their user name and password but no longer the address.
            migrationBuilder.Sql("""
                UPDATE "Accounts" SET "NormalizedEmail" = NULL
                WHERE "NormalizedEmail" IS NOT NULL AND EXISTS (
                    SELECT 1 FROM "Accounts" AS earlier
                    WHERE earlier."NormalizedEmail" = "Accounts"."NormalizedEmail"
                      AND (earlier."CreatedAt" < "Accounts"."CreatedAt"
                           OR (earlier."CreatedAt" = "Accounts"."CreatedAt" AND earlier."Id" < "Accounts"."Id")));
                """);

            // SQLite treats NULLs as distinct in a unique index, so any number of accounts may
            // have no address. With one address on accounts created at 10, 20 and 20, the first
            // keeps it and both others are cleared; the Id comparison only decides between equal
            // creation times.
            migrationBuilder.CreateIndex(
                name: "IX_Accounts_NormalizedEmail",
                table: "Accounts",
                column: "NormalizedEmail",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropIndex(
                name: "IX_Accounts_NormalizedEmail",
                table: "Accounts");

            migrationBuilder.DropColumn(
                name: "PasswordResetId",
                table: "Accounts");

            migrationBuilder.DropColumn(
                name: "SessionVersion",
                table: "Accounts");

            // Without the unique flag, so accounts may share an address again after a rollback.
            migrationBuilder.CreateIndex(
                name: "IX_Accounts_NormalizedEmail",
                table: "Accounts",
                column: "NormalizedEmail");
        }
    }
}
