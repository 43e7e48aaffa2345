/*
 * Adds a CoinsRedeemable switch to the operator's settings in PostgreSQL, on by default; Down
 * drops it along with whatever choice was stored.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavarix.Server.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class PayoutsRedeemableCoins : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The default fills rows that already exist, so redeeming stays on until it is set to
            // false.
            migrationBuilder.AddColumn<bool>(
                name: "CoinsRedeemable",
                table: "OperatorConfig",
                type: "boolean",
                nullable: false,
                defaultValue: true);

            // Sets the settings row with Id 1 explicitly; it has to follow the AddColumn, and
            // changes nothing if that row is absent.
            migrationBuilder.UpdateData(
                table: "OperatorConfig",
                keyColumn: "Id",
                keyValue: 1,
                column: "CoinsRedeemable",
                value: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropColumn(
                name: "CoinsRedeemable",
                table: "OperatorConfig");
        }
    }
}
