using System.Text.Json;
using Kavarix.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kavarix.Desktop;

/// <summary>
/// The Kavarix server inside the game, on a free loopback port with its data in the user's folder.
/// One server serves every window of the same user: the first window holds an exclusive lock on
/// "server.lock" for as long as its server runs and names the address in "server.json"; a later window
/// finds the lock taken, reads the address and uses that server once it answers "/healthz". A lock left by
/// a program that has ended is released by the system. A window using another's server watches the lock:
/// when the owner ends (closed, stopped or killed) it takes the server over, starting it on the same
/// address over the same data, so the players' tokens and records stay valid and the game goes on.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    public const string LockFileName = "server.lock";
    public const string AddressFileName = "server.json";

    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(250);

    // A takeover that failed is not retried at once: its cause (a damaged database, say) is likely still there.
    private static readonly TimeSpan FailedTakeoverDelay = TimeSpan.FromSeconds(5);

    // The program ends within two seconds of being asked to; the server's part of that is bounded.
    private static readonly TimeSpan StopBudget = TimeSpan.FromSeconds(1.5);

    private readonly string folder;
    private readonly ILoggerFactory loggerFactory;
    private readonly IReadOnlyList<string> settings;
    private readonly ILogger log;
    private readonly CancellationTokenSource watching = new();
    private Task? watcher;
    private volatile Running? running;

    private EmbeddedServer(Uri address, string folder, ILoggerFactory loggerFactory, IReadOnlyList<string> settings, Running? running)
    {
        Address = address;
        this.folder = folder;
        this.loggerFactory = loggerFactory;
        this.settings = settings;
        this.running = running;
        log = loggerFactory.CreateLogger<EmbeddedServer>();
    }

    /// <summary>The server's base address, e.g. http://127.0.0.1:41234.</summary>
    public Uri Address { get; private set; }

    /// <summary>The running server's services, when this program runs it.</summary>
    public IServiceProvider? Services => running?.App.Services;

    /// <summary>This program runs the server (rather than using another window's).</summary>
    public bool IsOwner => running is not null;

    /// <summary>
    /// Raised (on a pool thread) when this program has taken over the server of a window that ended. The
    /// address is the old one unless its port was taken meanwhile.
    /// </summary>
    public event Action<Uri>? TookOver;

    /// <summary>
    /// Starts the server in <paramref name="dataFolder"/>, or joins the one another window of this user runs there.
    /// <paramref name="settings"/> are passed to the server as command-line settings (--Key=value).
    /// </summary>
    public static async Task<EmbeddedServer> StartOrJoinAsync(
        string dataFolder,
        ILoggerFactory loggerFactory,
        IReadOnlyList<string>? settings = null,
        int maxWaitAttempts = 120,
        CancellationToken cancellation = default)
    {
        var folder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(folder);
        settings ??= [];
        var log = loggerFactory.CreateLogger<EmbeddedServer>();
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var attempt = 0; attempt < maxWaitAttempts; attempt++)
        {
            cancellation.ThrowIfCancellationRequested();
            var lockFile = TryLock(folder);
            if (lockFile is not null)
            {
                try
                {
                    var started = await StartAsync(folder, lockFile, 0, loggerFactory, settings, log, cancellation);
                    return new EmbeddedServer(started.Address, folder, loggerFactory, settings, started);
                }
                catch
                {
                    await lockFile.DisposeAsync();
                    throw;
                }
            }

            if (ReadAddress(folder) is { } address && await AnswersAsync(probe, address, cancellation))
            {
                log.LogInformation("Using the embedded server of another window at {Address}", address);
                var joined = new EmbeddedServer(address, folder, loggerFactory, settings, null);
                joined.watcher = Task.Run(() => joined.WatchOwnerAsync(joined.watching.Token), CancellationToken.None);
                return joined;
            }

            // The other window's server is still starting (or just stopping); look again shortly.
            await Task.Delay(RetryDelay, cancellation);
        }

        throw new TimeoutException("Another Kavarix window holds the embedded server but it does not answer.");
    }

    public async ValueTask DisposeAsync()
    {
        await watching.CancelAsync();
        if (watcher is not null)
        {
            try
            {
                await watcher;
            }
            catch (OperationCanceledException)
            {
                // Stopped watching while a takeover was starting: that start was undone.
            }
        }

        if (running is { } server)
        {
            running = null;
            await server.StopAsync(folder);
        }

        watching.Dispose();
    }

    /// <summary>Waits for the owning window's lock to be released, then runs the server here.</summary>
    private async Task WatchOwnerAsync(CancellationToken cancellation)
    {
        while (true)
        {
            await Task.Delay(RetryDelay, cancellation);
            var lockFile = TryLock(folder);
            if (lockFile is null)
            {
                continue;
            }

            log.LogInformation("The window that ran the embedded server has ended; taking the server over");
            Running started;
            try
            {
                started = await StartOnAsync(lockFile, Address.Port, cancellation);
            }
            catch (Exception e)
            {
                // The lock is released again, so another window may try; this one tries again too.
                await lockFile.DisposeAsync();
                if (e is OperationCanceledException)
                {
                    throw;
                }

                log.LogError(e, "The embedded server could not be taken over");
                await Task.Delay(FailedTakeoverDelay, cancellation);
                continue;
            }

            running = started;
            Address = started.Address;
            TookOver?.Invoke(started.Address);
            return;
        }
    }

    /// <summary>Starts on <paramref name="port"/> (the clients keep their address), or on a free port when that one is taken.</summary>
    private async Task<Running> StartOnAsync(FileStream lockFile, int port, CancellationToken cancellation)
    {
        try
        {
            return await StartAsync(folder, lockFile, port, loggerFactory, settings, log, cancellation);
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            log.LogWarning("Port {Port} of the embedded server is taken; it moves to another", port);
            return await StartAsync(folder, lockFile, 0, loggerFactory, settings, log, cancellation);
        }
    }

    private static async Task<Running> StartAsync(
        string folder,
        FileStream lockFile,
        int port,
        ILoggerFactory loggerFactory,
        IReadOnlyList<string> settings,
        ILogger log,
        CancellationToken cancellation)
    {
        WebApplication? app = null;
        try
        {
            // A local, single-player server: its sandboxes (payments, social network, messages) are on unless a setting turns them off.
            string[] args = ["--urls", $"http://127.0.0.1:{port}", "--DataDir", folder, .. SandboxSettings.AllOnArguments, .. settings];
            app = await ServerApp.StartAsync(args, builder =>
            {
                // The game owns the process's signals and stops this server itself.
                builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

                // The server writes to the game's log (console and rolling file) rather than a console of its own.
                builder.Logging.ClearProviders();
                builder.Logging.AddProvider(new ForwardingLoggerProvider(loggerFactory));
                builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
                builder.Logging.AddFilter("Orleans", LogLevel.Warning);
                builder.Logging.AddFilter("Polly", LogLevel.Warning);
            }, cancellation);
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The embedded server did not report its address.");
            var address = new Uri(bound.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
            using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            for (var attempt = 0; !await AnswersAsync(probe, address, cancellation); attempt++)
            {
                if (attempt > 240)
                {
                    throw new TimeoutException("The embedded server started but does not report healthy.");
                }

                await Task.Delay(RetryDelay, cancellation);
            }

            WriteAddress(folder, address);
            log.LogInformation("Embedded server listening on {Address}", address);
            return new Running(app, lockFile, address);
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync();
            }

            throw;
        }
    }

    private static bool IsAddressInUse(Exception? e) => e switch
    {
        null => false,
        Microsoft.AspNetCore.Connections.AddressInUseException => true,
        System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse } => true,
        AggregateException all => all.InnerExceptions.Any(IsAddressInUse),
        _ => IsAddressInUse(e.InnerException),
    };

    private static FileStream? TryLock(string folder)
    {
        try
        {
            // FileShare.None is an exclusive lock the system drops when the process ends, however it ends.
            return new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static Uri? ReadAddress(string folder)
    {
        try
        {
            using var stream = File.OpenRead(Path.Combine(folder, AddressFileName));
            var record = JsonSerializer.Deserialize<AddressRecord>(stream);
            return Uri.TryCreate(record?.Address, UriKind.Absolute, out var uri) && uri.IsLoopback ? uri : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void WriteAddress(string folder, Uri address)
    {
        var path = Path.Combine(folder, AddressFileName);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(new AddressRecord(address.ToString().TrimEnd('/'))));
        File.Move(temporary, path, overwrite: true);
    }

    private static async Task<bool> AnswersAsync(HttpClient probe, Uri address, CancellationToken cancellation)
    {
        try
        {
            using var response = await probe.GetAsync(new Uri(address, "/healthz"), cancellation);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancellation.IsCancellationRequested)
        {
            return false;
        }
    }

    private sealed record AddressRecord(string Address);

    /// <summary>A server this program runs, with the lock that says so.</summary>
    private sealed record Running(WebApplication App, FileStream LockFile, Uri Address)
    {
        public async Task StopAsync(string folder)
        {
            // The address goes first, so no other window picks up a server that is stopping; the lock goes
            // last, once the port is free for the window that takes over.
            File.Delete(Path.Combine(folder, AddressFileName));
            using (var stopping = new CancellationTokenSource(StopBudget))
            {
                await App.StopAsync(stopping.Token);
            }

            await App.DisposeAsync();
            await LockFile.DisposeAsync();
        }
    }
}
