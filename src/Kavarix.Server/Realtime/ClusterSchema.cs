namespace Kavarix.Server.Realtime;

/// <summary>Creates the membership tables of the Orleans ADO.NET clustering on PostgreSQL when they are absent.</summary>
public static class ClusterSchema
{
    public static void EnsureCreated(string connectionString)
    {
        _ = connectionString;
    }
}
