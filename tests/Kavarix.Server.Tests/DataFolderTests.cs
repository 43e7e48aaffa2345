using Kavarix.Server.Storage;

namespace Kavarix.Server.Tests;

/// <summary>The data folder holds bank details and secrets: only its owner may read it, new or inherited.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderTests
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly string[] DatabaseFiles = [DatabaseSettings.SqliteFileName, DatabaseSettings.SqliteFileName + "-wal", DatabaseSettings.SqliteFileName + "-shm"];

    [SkippableFact]
    public async Task The_folder_is_0700_and_the_database_and_its_journals_0600_also_after_a_start_on_files_with_wider_modes()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        var server = await TestServer.StartAsync(DatabaseKind.Sqlite);
        var dataDir = server.DataDir;
        await using (server)
        {
            await server.NewRegisteredAsync();
            AssertOwnerOnly(dataDir);
            server.KeepDataOnDispose = true;
        }

        // A folder from an older version, readable by every local user.
        var wide = OwnerOnlyFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(dataDir, wide);
        await File.WriteAllBytesAsync(Path.Combine(dataDir, DatabaseSettings.SqliteFileName + "-journal"), []);
        foreach (var file in Directory.GetFiles(dataDir, DatabaseSettings.SqliteFileName + "*"))
        {
            File.SetUnixFileMode(file, OwnerOnlyFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        await using var restarted = await TestServer.StartAsync(DatabaseKind.Sqlite, dataDir: dataDir);
        await restarted.NewRegisteredAsync();
        AssertOwnerOnly(dataDir);
        Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(Path.Combine(dataDir, DatabaseSettings.SqliteFileName + "-journal")));
    }

    private static void AssertOwnerOnly(string dataDir)
    {
        // SQLite removes the write-ahead log and its index when its last connection closes; a reader holding them open
        // keeps them on disk while their modes are read (SQLite gives them the database file's mode).
        using var reader = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dataDir, DatabaseSettings.SqliteFileName)};Pooling=False");
        reader.Open();
        using var read = reader.CreateCommand();
        read.CommandText = "SELECT count(*) FROM sqlite_master";
        read.ExecuteScalar();
        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(dataDir));
        foreach (var name in DatabaseFiles)
        {
            var path = Path.Combine(dataDir, name);
            Assert.True(File.Exists(path), $"{name} exists");
            Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(path));
        }
    }
}
