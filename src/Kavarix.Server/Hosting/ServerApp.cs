/*
 * Assembles the web server from its service areas and starts it, trying again when an
 * automatically picked port was lost to another socket. StartAsync calls Build for each attempt,
 * so a retry gets a completely new application and never reuses a half-started one. Build applies
 * the caller's changes first, then registers services, then adds middleware and routes, in that
 * order. A failed start is stopped and disposed by StopQuietlyAsync before the next try or before
 * the exception reaches the caller.
 */
using System.Net.Sockets;
using Kavarix.Server.Backend;
using Kavarix.Server.Chat;
using Kavarix.Server.Dashboard;
using Kavarix.Server.Identity;
using Kavarix.Server.Operator;
using Kavarix.Server.Operator.Messages;
using Kavarix.Server.Realtime;
using Kavarix.Server.Storage;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Kavarix.Server.Hosting;

/// <summary>
/// Builds the whole Kavarix server: the same code runs standalone (Program) and embedded in the game.
/// Each service area adds its own registrations and routes.
/// </summary>
public static class ServerApp
{
    /// <summary>
    /// Counts all attempts, the first included. On the fifth, the retry filter is false, so the
    /// failure goes to the general catch and is rethrown.
    /// </summary>
    private const int StartAttempts = 5;

    /// <summary>
    /// Builds and starts the server. A port picked for the silo may be taken by another socket before the
    /// silo binds it; the server is then built again on newly picked ports.
    /// </summary>
    public static async Task<WebApplication> StartAsync(string[] args, Action<WebApplicationBuilder>? configure = null, CancellationToken cancellation = default)
    {
        // The loop has no end condition because each pass leaves by return or throw, or goes on
        // after a retryable failure.
        for (var attempt = 1; ; attempt++)
        {
            // Outside the try, so an error while building is not retried. The configure callback
            // runs again on each attempt and must tolerate that.
            var app = Build(args, configure);
            try
            {
                await app.StartAsync(cancellation);
                return app;
            }
            catch (Exception e) when (attempt < StartAttempts && IsAddressInUse(e) && ClusterSetup.PicksPorts(app.Configuration))
            {
                // Reached only when ports are picked automatically. With fixed ports a new attempt
                // would meet the same conflict, so that failure is rethrown instead.
                app.Logger.LogWarning("A port picked for the silo was taken before it bound; starting again on other ports");
                await StopQuietlyAsync(app);
            }
            catch
            {
                await StopQuietlyAsync(app);
                throw;
            }
        }
    }

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Must come before the settings are read below, so that configuration and services added
        // by the caller take effect.
        configure?.Invoke(builder);

        var dataDirectory = DataDirectory.FromConfiguration(builder.Configuration);
        builder.Services.AddSingleton(dataDirectory);
        var sandbox = SandboxSettings.From(builder.Configuration);
        builder.Services.AddSingleton(sandbox);
        // A clock registered by the caller (a test's fake one) is kept.
        builder.Services.TryAddSingleton(TimeProvider.System);

        builder.AddKavarixIdentity(dataDirectory);
        builder.AddKavarixStorage(dataDirectory);
        builder.AddKavarixBackend();
        builder.AddKavarixOperator();
        builder.AddKavarixMessages();
        builder.AddKavarixDashboard();
        builder.AddKavarixRealtime();
        builder.AddKavarixChat();
        if (builder.Configuration.GetValue<int?>(ParentProcessWatch.Key) is { } parent)
        {
            // CreateInstance matches the process id to the int constructor parameter and takes the
            // remaining ones from the container, which could not supply a bare int.
            builder.Services.AddHostedService(sp => ActivatorUtilities.CreateInstance<ParentProcessWatch>(sp, parent));
        }

        var app = builder.Build();
        LogSandboxes(app, sandbox);
        // Middleware runs in the order it is added, so the storage gate sees a request before
        // authentication does. Authentication must in turn precede authorization, which needs the
        // user it sets.
        app.UseKavarixStorageGate();
        app.UseAuthentication();
        app.UseAuthorization();
        // Answers 503 until storage reports ready, so a process that is up but still preparing its
        // data is not taken for a working one.
        app.MapGet("/healthz", (StorageReadiness storage) =>
            storage.IsReady ? Results.Text("ok") : Results.Text("starting", statusCode: StatusCodes.Status503ServiceUnavailable));
        app.MapKavarixBackend();
        app.MapKavarixOperator();
        app.MapKavarixMessages();
        app.MapKavarixDashboard();
        app.MapKavarixRealtime();
        app.MapKavarixChat();
        if (sandbox.Any)
        {
            SandboxPage.MapStyle(app);
        }

        return app;
    }

    private static void LogSandboxes(WebApplication app, SandboxSettings sandbox)
    {
        if (!sandbox.Any)
        {
            return;
        }

        // The embedded setting changes only the log level and wording: sandboxes are expected
        // there, while elsewhere they deserve a warning.
        if (app.Configuration.GetValue<bool>(SandboxSettings.EmbeddedKey))
        {
            app.Logger.LogInformation("Sandboxes on for this local server: {Sandboxes}", sandbox.Describe());
        }
        else
        {
            app.Logger.LogWarning(
                "Sandboxes are on: {Sandboxes}. Turn {PaymentsKey}, {SocialNetworkKey} and {MessagesKey} off on a server that players reach.",
                sandbox.Describe(), SandboxSettings.PaymentsKey, SandboxSettings.SocialNetworkKey, SandboxSettings.MessagesKey);
        }
    }

    /// <summary>
    /// Searches the exception chain, since the socket error may be wrapped. An IOException around
    /// an AddressInUseException matches none of the named types, moves to its inner exception and
    /// gives true. An aggregate matches if any branch does, and the end of a chain gives false.
    /// </summary>
    private static bool IsAddressInUse(Exception? e) => e switch
    {
        null => false,
        AddressInUseException => true,
        SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } => true,
        AggregateException all => all.InnerExceptions.Any(IsAddressInUse),
        _ => IsAddressInUse(e.InnerException),
    };

    private static async Task StopQuietlyAsync(WebApplication app)
    {
        try
        {
            // Whatever started before the failure (storage, the silo's other parts) stops before the next try.
            await app.StopAsync(CancellationToken.None);
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException or IOException or AggregateException)
        {
            // These exception types are logged and swallowed so that trouble while stopping does
            // not hide the original start failure or prevent the next attempt.
            app.Logger.LogDebug(e, "Stopping a server that failed to start");
        }

        await app.DisposeAsync();
    }
}
