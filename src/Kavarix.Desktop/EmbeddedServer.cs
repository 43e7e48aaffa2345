using System.Text.Json;
using Kavarix.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kavarix.Desktop;

/// <summary>
/// The Kavarix server inside the game, on a free loopback port with its data in the user's folder.
/// One server serves every window of the same user: the first window holds an exclusive lock on
/// "server.lock" for as long as its server runs and names the address in "server.json"; a later window
/// finds the lock taken, reads the address and uses that server once it answers "/healthz". A lock left by
/// a program that has ended is released by the system, so the next window simply takes over.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    public const string LockFileName = "server.lock";
    public const string AddressFileName = "server.json";

    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(250);

    private readonly WebApplication? app;
    private readonly FileStream? lockFile;
    private readonly string folder;

    private EmbeddedServer(Uri address, string folder, WebApplication? app, FileStream? lockFile)
    {
        Address = address;
        this.folder = folder;
        this.app = app;
        this.lockFile = lockFile;
    }

    /// <summary>The server's base address, e.g. http://127.0.0.1:41234.</summary>
    public Uri Address { get; }

    /// <summary>The running server's services, when this program runs it.</summary>
    public IServiceProvider? Services => app?.Services;

    /// <summary>This program runs the server (rather than using another window's).</summary>
    public bool IsOwner => app is not null;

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
                    return await StartAsync(folder, lockFile, loggerFactory, settings ?? [], probe, log, cancellation);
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
                return new EmbeddedServer(address, folder, null, null);
            }

            // The other window's server is still starting (or just stopping); look again shortly.
            await Task.Delay(RetryDelay, cancellation);
        }

        throw new TimeoutException("Another Kavarix window holds the embedded server but it does not answer.");
    }

    public async ValueTask DisposeAsync()
    {
        if (app is null)
        {
            return;
        }

        // The address goes first, so no other window picks up a server that is stopping.
        File.Delete(Path.Combine(folder, AddressFileName));
        using (var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            await app.StopAsync(stopping.Token);
        }

        await app.DisposeAsync();
        if (lockFile is not null)
        {
            await lockFile.DisposeAsync();
        }
    }

    private static async Task<EmbeddedServer> StartAsync(
        string folder,
        FileStream lockFile,
        ILoggerFactory loggerFactory,
        IReadOnlyList<string> settings,
        HttpClient probe,
        ILogger log,
        CancellationToken cancellation)
    {
        // A local, single-player server: its sandboxes (payments, social network, messages) are on unless a setting turns them off.
        string[] args = ["--urls", "http://127.0.0.1:0", "--DataDir", folder, .. SandboxSettings.AllOnArguments, .. settings];
        var app = await ServerApp.StartAsync(args, builder =>
        {
            // The server writes to the game's log (console and rolling file) rather than a console of its own.
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(new ForwardingLoggerProvider(loggerFactory));
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            builder.Logging.AddFilter("Orleans", LogLevel.Warning);
            builder.Logging.AddFilter("Polly", LogLevel.Warning);
        }, cancellation);
        try
        {
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The embedded server did not report its address.");
            var address = new Uri(bound.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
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
            return new EmbeddedServer(address, folder, app, lockFile);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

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
}
