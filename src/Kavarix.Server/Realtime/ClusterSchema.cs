/*
 * Prepares a PostgreSQL database for cluster membership in one transaction: EnsureCreated takes a
 * lock, creates the tables, then stores the text of each query under its key. The queries do not
 * run here; the clustering provider looks them up and runs them later. Adding or changing a member
 * depends on a version counter per deployment: if two writers both pass version 5, the first moves
 * it to 6 and gets 1 back, while the second matches no row and gets 0. Both membership reads start
 * from the version row, so a deployment without members still returns its version, with null
 * member columns.
 */
using Npgsql;

namespace Kavarix.Server.Realtime;

/// <summary>
/// Creates the membership tables and the named queries that the Orleans ADO.NET clustering reads from
/// PostgreSQL. Tables are made when absent; the queries are written on every start so they match this
/// version of the server. Several processes may start at once: each step is idempotent and runs under
/// an advisory lock.
/// </summary>
public static class ClusterSchema
{
    /// <summary>
    /// Every process must use the same number, since the lock only excludes sessions that ask for
    /// the same key. The seven bytes fit a positive long, as pg_advisory_xact_lock takes a bigint.
    /// </summary>
    private const long LockKey = 0x4b41_5641_5249_58; // "KAVARIX"

    /// <summary>
    /// The version table comes before the membership table because the latter's foreign key refers
    /// to it; for the same reason the delete query removes members first. IF NOT EXISTS leaves a
    /// present table as it is, so a column changed here does not reach a database that already has
    /// the table. A query longer than 8000 characters would not fit QueryText.
    /// </summary>
    private const string Tables = """
        CREATE TABLE IF NOT EXISTS OrleansQuery
        (
            QueryKey varchar(64) NOT NULL PRIMARY KEY,
            QueryText varchar(8000) NOT NULL
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable
        (
            DeploymentId varchar(150) NOT NULL PRIMARY KEY,
            Timestamp timestamptz(3) NOT NULL DEFAULT now(),
            Version integer NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipTable
        (
            DeploymentId varchar(150) NOT NULL REFERENCES OrleansMembershipVersionTable (DeploymentId),
            Address varchar(45) NOT NULL,
            Port integer NOT NULL,
            Generation integer NOT NULL,
            SiloName varchar(150) NOT NULL,
            HostName varchar(150) NOT NULL,
            Status integer NOT NULL,
            ProxyPort integer NULL,
            SuspectTimes varchar(8000) NULL,
            StartTime timestamptz(3) NOT NULL,
            IAmAliveTime timestamptz(3) NOT NULL,
            PRIMARY KEY (DeploymentId, Address, Port, Generation)
        );
        """;

    // Each query keeps the parameter and column names the clustering provider binds by name.
    private static readonly (string Key, string Text)[] Queries =
    [
        ("UpdateIAmAlivetimeKey", """
            UPDATE OrleansMembershipTable SET IAmAliveTime = GREATEST(IAmAliveTime, @IAmAliveTime)
            WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation;
            """),
        ("InsertMembershipVersionKey", """
            WITH added AS (
                INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId)
                ON CONFLICT (DeploymentId) DO NOTHING RETURNING 1)
            SELECT COUNT(*)::integer FROM added;
            """),
        ("InsertMembershipKey", """
            WITH bumped AS (
                UPDATE OrleansMembershipVersionTable SET Timestamp = now(), Version = Version + 1
                WHERE DeploymentId = @DeploymentId AND Version = @Version
                  AND NOT EXISTS (SELECT 1 FROM OrleansMembershipTable
                                  WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation)
                RETURNING DeploymentId),
            added AS (
                INSERT INTO OrleansMembershipTable
                    (DeploymentId, Address, Port, Generation, SiloName, HostName, Status, ProxyPort, StartTime, IAmAliveTime)
                SELECT DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime
                FROM bumped
                ON CONFLICT DO NOTHING RETURNING 1)
            SELECT COUNT(*)::integer FROM added;
            """),
        ("UpdateMembershipKey", """
            WITH bumped AS (
                UPDATE OrleansMembershipVersionTable SET Timestamp = now(), Version = Version + 1
                WHERE DeploymentId = @DeploymentId AND Version = @Version
                  AND EXISTS (SELECT 1 FROM OrleansMembershipTable
                              WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation)
                RETURNING DeploymentId),
            changed AS (
                UPDATE OrleansMembershipTable m
                SET Status = @Status, SuspectTimes = @SuspectTimes, IAmAliveTime = GREATEST(m.IAmAliveTime, @IAmAliveTime)
                FROM bumped
                WHERE m.DeploymentId = bumped.DeploymentId AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
                RETURNING 1)
            SELECT COUNT(*)::integer FROM changed;
            """),
        ("MembershipReadRowKey", """
            SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
                   m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
            FROM OrleansMembershipVersionTable v
            LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
                 AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
            WHERE v.DeploymentId = @DeploymentId;
            """),
        ("MembershipReadAllKey", """
            SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
                   m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
            FROM OrleansMembershipVersionTable v
            LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
            WHERE v.DeploymentId = @DeploymentId;
            """),
        ("DeleteMembershipTableEntriesKey", """
            DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId;
            DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId;
            """),
        ("GatewaysQueryKey", """
            SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0;
            """),
        ("CleanupDefunctSiloEntriesKey", """
            DELETE FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND IAmAliveTime < @IAmAliveTime AND Status <> 3;
            """),
    ];

    /// <summary>
    /// Blocks until the schema is committed. ClusterSetup calls it before it registers the
    /// clustering, so the queries are stored by the time the provider looks for them. An error
    /// reaches the caller, and disposing the uncommitted transaction rolls back tables and queries
    /// together.
    /// </summary>
    public static void EnsureCreated(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var transaction = connection.BeginTransaction();
        // Must come first: IF NOT EXISTS alone does not stop two sessions from colliding while
        // they create the same table. A second process waits here, and the lock ends with the
        // transaction, so no unlock call is needed.
        Execute(connection, transaction, "SELECT pg_advisory_xact_lock(" + LockKey + ");");
        Execute(connection, transaction, Tables);
        // A present key gets its text replaced, so the process that started last decides the text
        // for all that share the database. A key dropped from the list keeps its old row, as
        // nothing here deletes it.
        foreach (var (key, text) in Queries)
        {
            using var command = new NpgsqlCommand(
                "INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@key, @text) ON CONFLICT (QueryKey) DO UPDATE SET QueryText = EXCLUDED.QueryText;",
                connection,
                transaction);
            command.Parameters.AddWithValue("key", key);
            command.Parameters.AddWithValue("text", text);
            command.ExecuteNonQuery();
        }

        // Makes tables and queries visible to other sessions at once and releases the lock,
        // letting the next waiting process go on.
        transaction.Commit();
    }

    /// <summary>
    /// Runs SQL that takes no parameters; its callers pass only constants of this class. Any
    /// result, such as that of the lock's SELECT, is dropped.
    /// </summary>
    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }
}
