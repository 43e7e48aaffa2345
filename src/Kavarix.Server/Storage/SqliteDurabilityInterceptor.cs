using System.Data.Common;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace Kavarix.Server.Storage;

/// <summary>
/// synchronous=FULL is a per-connection setting: set it on every opened connection so each acknowledged
/// commit is on disk before the answer leaves. (WAL mode is stored in the file and set once at migration.)
/// </summary>
public sealed class SqliteDurabilityInterceptor : DbConnectionInterceptor
{
    private const string Pragmas = "PRAGMA synchronous=FULL;";

    public override void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData)
    {
        using var command = connection.CreateCommand();
        command.CommandText = Pragmas;
        command.ExecuteNonQuery();
    }

    public override async Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken cancellationToken = default)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = Pragmas;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
