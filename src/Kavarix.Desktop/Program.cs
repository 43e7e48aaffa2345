using Kavarix.Engine;
using Kavarix.Engine.Logging;
using Kavarix.Engine.Net;
using Kavarix.Engine.Raylib;
using Kavarix.Engine.Storage;
using Kavarix.Engine.Time;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Kavarix.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        using var signals = new StopSignals();
        if (options.Simulate is { } matches)
        {
            return DesktopSimulation.Run(options, matches, Console.Out, signals.Stopping);
        }

        var root = options.DataDir is { } dir ? new UserDataFolder(dir) : UserDataFolder.ForProfile(null);
        var profile = options.Profile is { } name ? new UserDataFolder(root.Combine("profiles", name)) : root;
        using var loggerFactory = EngineLogging.Create(profile.Combine("logs"));
        var log = loggerFactory.CreateLogger("Kavarix.Desktop");
        try
        {
            Run(options, DesktopSettings.Build(options), root, profile, loggerFactory, log, signals.Stopping);
            return 0;
        }
        catch (Exception e)
        {
            log.LogCritical(e, "Kavarix stopped on an error");
            return 1;
        }
    }

    private static void Run(
        DesktopOptions options,
        IConfigurationRoot configuration,
        UserDataFolder root,
        UserDataFolder profile,
        ILoggerFactory loggerFactory,
        ILogger log,
        CancellationToken stopSignal)
    {
        // The protected store's keys load while the window opens; the window comes first so the player sees the
        // game at once, and the server starts once the first frame is on screen.
        var secrets = Task.Run(() => new ProtectedStore(profile.Combine("protected")));
        using var host = new RaylibHost(new RaylibHostOptions { Title = options.Profile is null ? "Kavarix" : $"Kavarix ({options.Profile})", Icon = AppIcon.Paint() }, loggerFactory);
        host.Open();
        log.LogInformation("Kavarix starting with data in {Folder}", profile.Path);

        var context = new DesktopContext { Options = options, Configuration = configuration, Profile = profile };
        var loop = new GameLoop(new RealTimeSource(), host.Platform, loggerFactory);
        loop.Clock.MaxFrameStep = 0.25;
        loop.Http = new HttpService(new HttpClient { Timeout = TimeSpan.FromSeconds(30) }, loop, host.PictureDecoder);

        using var shutdown = new CancellationTokenSource();
        Task<EmbeddedServer>? server = null;
        if (options.Server is { } remote)
        {
            context.SetServer(remote);
            log.LogInformation("Using the server at {Address}", context.ServerAddress);
        }
        else if (!options.PlayOffline)
        {
            host.FirstFrameDrawn += () => server = StartServer(root, configuration, loop, context, loggerFactory, log, shutdown.Token);
        }

        // Ctrl+C or SIGTERM closes the window as its close button does; the game then winds down below.
        using var onSignal = stopSignal.Register(() => loop.Post(() =>
        {
            log.LogInformation("Stop signal received; Kavarix is closing");
            loop.RequestQuit();
        }));
        loop.Preferences = new Preferences(profile.Combine("preferences.json"));
        loop.Secrets = secrets.GetAwaiter().GetResult();
        DesktopGame.Start(loop, context);
        host.Run(loop, options.SmokeFrames, options.Screenshot);

        // Every scene object hears it is destroyed, so a match in progress closes its record.
        loop.Close();
        StopServer(server, shutdown, log, waitForStart: !stopSignal.IsCancellationRequested);
        log.LogInformation("Kavarix closed");
    }

    private static Task<EmbeddedServer> StartServer(
        UserDataFolder root,
        IConfiguration configuration,
        GameLoop loop,
        DesktopContext context,
        ILoggerFactory loggerFactory,
        ILogger log,
        CancellationToken cancellation)
    {
        // Every profile of this user shares one server, so two windows can play each other.
        var folder = root.Combine("server");
        var settings = DesktopSettings.ServerArguments(configuration);
        var task = Task.Run(() => EmbeddedServer.StartOrJoinAsync(folder, loggerFactory, settings, cancellation: cancellation), cancellation);
        _ = task.ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    var address = t.Result.Address;
                    loop.Post(() => context.SetServer(address));

                    // The server moves only if its port was taken while another window's server was gone.
                    t.Result.TookOver += moved =>
                    {
                        if (moved != address)
                        {
                            loop.Post(() => context.SetServer(moved));
                        }
                    };
                }
                else if (t.Exception is { } error)
                {
                    log.LogError(error.GetBaseException(), "The embedded server could not start");
                    var message = error.GetBaseException().Message;
                    loop.Post(() => context.SetServerError(message));
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return task;
    }

    private static void StopServer(Task<EmbeddedServer>? server, CancellationTokenSource shutdown, ILogger log, bool waitForStart)
    {
        if (server is null)
        {
            return;
        }

        // A server still starting is let finish when the window closes (a clean start, then a clean stop) unless
        // it takes too long; after a stop signal the start is called off at once.
        if (!((IAsyncResult)server).AsyncWaitHandle.WaitOne(waitForStart ? TimeSpan.FromSeconds(20) : TimeSpan.Zero))
        {
            shutdown.Cancel();
        }

        try
        {
            var running = server.GetAwaiter().GetResult();
            var owner = running.IsOwner;
            running.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (owner)
            {
                log.LogInformation("Embedded server stopped");
            }
        }
        catch (OperationCanceledException)
        {
            log.LogInformation("Embedded server start cancelled");
        }
        catch (Exception) when (server.IsFaulted)
        {
            // Already logged when the start failed.
        }
    }
}
