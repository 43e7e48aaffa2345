using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Npgsql;

namespace Kavarix.Server.Tests;

/// <summary>
/// A PostgreSQL cluster of this test run's own, made where PostgreSQL's server programs are installed: initdb in a
/// temporary folder, the server on a free loopback port with a random password, started on first use. A keeper
/// shell holds it: it stops the server and removes the folder when this process's pipe to it closes, which
/// happens however this process ends (even killed). initdb refuses to run as root, so a root test run hands
/// the cluster to the unprivileged "postgres" (or "nobody") user.
/// </summary>
internal sealed class PrivatePostgres
{
    private const string Superuser = "kavarix";

    // Stops the server (fast: sessions are cut) and removes its folder once this process lets go of stdin.
    private const string KeeperScript = """
        trap "" INT HUP
        "$1/pg_ctl" -D "$2/data" -l "$2/server.log" -w -t 120 -o "-p $3" start >/dev/null || { cat "$2/server.log" >&2; exit 1; }
        echo ready
        read -r _
        "$1/pg_ctl" -D "$2/data" -m fast -w stop >/dev/null
        rm -rf "$2"
        """;

    private static readonly Lazy<Task<PrivatePostgres>> Shared = new(StartAsync);

    private readonly Process keeper;

    private PrivatePostgres(Process keeper, string connectionString)
    {
        this.keeper = keeper;
        ConnectionString = connectionString;
    }

    /// <summary>The superuser's connection string, database "postgres".</summary>
    public string ConnectionString { get; }

    /// <summary>The folder with initdb, pg_ctl and postgres; null where they are not installed.</summary>
    public static string? Programs { get; } = FindPrograms();

    // Declared before Unavailable, which reads it while the type is initialised.
    private static string? RunAsUser { get; } = IsRoot ? new[] { "postgres", "nobody" }.FirstOrDefault(UserExists) : null;

    /// <summary>Why no private cluster can be made here, or null when one can.</summary>
    public static string? Unavailable { get; } =
        Programs is null ? "PostgreSQL's server programs (initdb, pg_ctl) are not installed (apt-get install postgresql)"
        : IsRoot && RunAsUser is null ? "the tests run as root and there is no unprivileged user (postgres or nobody) to run initdb as"
        : null;

    private static bool IsRoot => OperatingSystem.IsLinux() && GetEffectiveUserId() == 0;

    /// <summary>The run's cluster, started by the first caller.</summary>
    public static Task<PrivatePostgres> GetAsync() => Shared.Value;

    private static async Task<PrivatePostgres> StartAsync()
    {
        var programs = Programs ?? throw new InvalidOperationException(Unavailable);
        var folder = await CreateFolderAsync();
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        var passwordFile = Path.Combine(folder, "password");
        await File.WriteAllTextAsync(passwordFile, password + "\n");

        await RunAsync(
            Path.Combine(programs, "initdb"),
            ["-D", Path.Combine(folder, "data"), "-U", Superuser, "--pwfile", passwordFile, "--auth", "scram-sha-256", "-E", "UTF8", "--no-locale", "--no-sync"],
            asClusterUser: true);
        File.Delete(passwordFile);

        // Loopback and the folder's socket only; durability traded for speed, since the cluster is thrown away.
        // The tests start many servers at once, each with its own database and connection pool.
        await File.AppendAllTextAsync(Path.Combine(folder, "data", "postgresql.conf"), $"""

            listen_addresses = '127.0.0.1'
            unix_socket_directories = '{folder}'
            max_connections = 1000
            fsync = off
            synchronous_commit = off
            full_page_writes = off

            """);

        for (var attempt = 1; ; attempt++)
        {
            var port = FreeLoopbackPort();
            var keeper = Start("sh", ["-c", KeeperScript, "keeper", programs, folder, port.ToString(System.Globalization.CultureInfo.InvariantCulture)], asClusterUser: true, keepStdin: true);
            var errors = keeper.StandardError.ReadToEndAsync();
            var ready = await keeper.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(3));
            if (ready == "ready")
            {
                var connection = new NpgsqlConnectionStringBuilder
                {
                    Host = "127.0.0.1",
                    Port = port,
                    Username = Superuser,
                    Password = password,
                    Database = "postgres",
                };
                var cluster = new PrivatePostgres(keeper, connection.ConnectionString);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
                return cluster;
            }

            // The port picked was taken before the server bound it: another one.
            await keeper.WaitForExitAsync();
            if (attempt == 5)
            {
                throw new InvalidOperationException("The private PostgreSQL did not start: " + await errors);
            }
        }
    }

    /// <summary>
    /// A folder only the cluster's user can enter. Run as root, that user makes it where it can reach: the
    /// temporary folder may be closed to other users, the system's shared ones are tried after it.
    /// </summary>
    private static async Task<string> CreateFolderAsync()
    {
        if (RunAsUser is null)
        {
            return Directory.CreateTempSubdirectory("kavarix-postgres-").FullName;
        }

        foreach (var parent in new[] { Path.GetTempPath(), "/var/tmp", "/dev/shm" }.Where(Directory.Exists))
        {
            using var mktemp = Start("mktemp", ["-d", Path.Combine(parent, "kavarix-postgres-XXXXXXXX")], asClusterUser: true, keepStdin: false);
            var made = (await mktemp.StandardOutput.ReadToEndAsync()).Trim();
            await mktemp.WaitForExitAsync();
            if (mktemp.ExitCode == 0 && made.Length > 0)
            {
                return made;
            }
        }

        throw new InvalidOperationException($"No folder the user {RunAsUser} can reach for the private PostgreSQL.");
    }

    private void Stop()
    {
        keeper.StandardInput.Close();
        keeper.WaitForExit(TimeSpan.FromSeconds(20));
    }

    private static async Task RunAsync(string program, string[] args, bool asClusterUser = false)
    {
        using var process = Start(program, args, asClusterUser, keepStdin: false);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {await output}{await errors}");
        }
    }

    private static Process Start(string program, string[] args, bool asClusterUser, bool keepStdin)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = keepStdin };
        if (asClusterUser && RunAsUser is { } user)
        {
            start.FileName = "runuser";
            start.ArgumentList.Add("-u");
            start.ArgumentList.Add(user);
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(program);
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    private static string? FindPrograms()
    {
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);

        // Debian and Ubuntu keep them out of PATH, one folder per major version; the newest wins.
        var versioned = new[] { "/usr/lib/postgresql", "/usr/local/pgsql" }
            .Where(Directory.Exists)
            .SelectMany(root => Directory.GetDirectories(root).OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
            .Select(d => Path.Combine(d, "bin"));
        var folders = onPath.Concat(versioned).Concat(Directory.Exists("/usr") ? Directory.GetDirectories("/usr", "pgsql-*").Select(d => Path.Combine(d, "bin")) : []);
        foreach (var folder in folders)
        {
            if (File.Exists(Path.Combine(folder, "initdb")) && File.Exists(Path.Combine(folder, "pg_ctl")))
            {
                // A link on PATH leads to the folder that also holds the server itself.
                var initdb = new FileInfo(Path.Combine(folder, "initdb"));
                return Path.GetDirectoryName(initdb.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? initdb.FullName);
            }
        }

        return null;
    }

    private static bool UserExists(string name) =>
        File.Exists("/etc/passwd") && File.ReadLines("/etc/passwd").Any(line => line.StartsWith(name + ":", StringComparison.Ordinal));

    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();
}
