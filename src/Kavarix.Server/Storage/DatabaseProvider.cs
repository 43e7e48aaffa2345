/*
 * Names the databases DatabaseSettings chooses between and DatabaseMigrator branches on.
 */
namespace Kavarix.Server.Storage;

public enum DatabaseProvider
{
    Sqlite,
    Postgres,
}
