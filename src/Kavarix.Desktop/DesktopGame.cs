using Kavarix.Engine;
using Kavarix.Game.Accounts;
using Kavarix.Game.Art;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Match.Record;
using Kavarix.Game.Online;
using Kavarix.Rules.Record;
using Kavarix.Services.Backend;
using Kavarix.Services.Chat;
using Kavarix.Services.Realtime;
using Kavarix.Services.Social;
using Microsoft.Extensions.Logging;

namespace Kavarix.Desktop;

/// <summary>Where the game starts inside the window: its scenes are registered and the first one is loaded.</summary>
public static class DesktopGame
{
    public static void Start(GameLoop loop, DesktopContext context)
    {
        _ = GameSounds.WarmUpAsync();
        var services = LoginClients(loop, context);
        loop.Scenes.Register(SceneNames.LoginSplash, root => LoginSplashLayout.Build(root, services));
        MenuSceneLayout.Register(loop, () => MenuServices(context));
        ConnectSession(loop, context);
        TapOnStart(loop, context.Configuration["Game:Tap"]);

        // The window opens on the login scene, on the menu with --open-menu (without logging in), or straight
        // into a match against the computer with --play-offline; leaving a match goes to the menu.
        if (context.Options.PlayOffline)
        {
            // Demonstrations may run the match faster ("--Game:TimeScale=8").
            if (double.TryParse(context.Configuration["Game:TimeScale"], System.Globalization.CultureInfo.InvariantCulture, out var scale) && scale > 0)
            {
                loop.Clock.TimeScale = (float)scale;
            }

            OfflinePlay.Start(
                loop,
                DesktopSimulation.ModeOf(context.Options),
                context.Options.Seats ?? 4,
                context.Options.Seed,
                autopilot: string.Equals(context.Configuration["Game:Autopilot"], "true", StringComparison.OrdinalIgnoreCase),
                records: Records(context));
            return;
        }

        if (string.Equals(context.Configuration["Game:Autopilot"], "true", StringComparison.OrdinalIgnoreCase))
        {
            // Online matches too: the window test and demonstrations let the local seat play itself.
            loop.Scenes.SceneLoaded += name =>
            {
                if (name == GameSceneLayout.SceneName)
                {
                    loop.Scenes.ActiveSceneRoot?.CreateChild("Autopilot").AddBehaviour<LocalAutopilot>();
                }
            };
        }

        loop.Scenes.LoadNow(context.Options.OpenMenu ? SceneNames.MenuScene : SceneNames.LoginSplash);
    }

    /// <summary>
    /// Demonstrations and screenshots of a window ("--Game:Tap=SettingsButton"): the named buttons are clicked one
    /// after another, each half a second after it has appeared (a login may come first), for at most 30 seconds;
    /// "+N" waits N seconds (for the embedded server, say).
    /// </summary>
    private static void TapOnStart(GameLoop loop, string? names)
    {
        if (string.IsNullOrWhiteSpace(names))
        {
            return;
        }

        var queue = new Queue<string>(names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var tries = 0;
        void Next()
        {
            if (!queue.TryPeek(out var name))
            {
                return;
            }

            if (name.StartsWith('+') && double.TryParse(name[1..], System.Globalization.CultureInfo.InvariantCulture, out var wait))
            {
                queue.Dequeue();
                loop.DelayedCalls.Schedule(loop, "tap", wait, -1, Next);
                return;
            }

            loop.DelayedCalls.Schedule(loop, "tap", 0.5, -1, () =>
            {
                if (loop.Find(name)?.GetBehaviour<Kavarix.Engine.Widgets.Button>() is { } button && button.Click())
                {
                    queue.Dequeue();
                    tries = 0;
                }
                else if (++tries > 60)
                {
                    loop.Log.LogWarning("Nothing to tap: {Name}", name);
                    queue.Dequeue();
                    tries = 0;
                }

                Next();
            });
        }

        Next();
    }

    /// <summary>The menu's sounds and files: the standard sounds, the menu music, screenshots and match records in the player's folder.</summary>
    public static MenuSceneServices MenuServices(DesktopContext context) => new()
    {
        GameSounds = GameSceneSounds.Standard,
        Music = Kavarix.Game.Art.GameSounds.MenuMusic,
        DataFolder = context.Profile.Path,
        Records = Records(context),
    };

    /// <summary>The login scene's clients; the server's address is read when they connect, since the embedded server may still be starting.</summary>
    public static LoginServices LoginClients(GameLoop loop, DesktopContext context) =>
        new(
            () => new SignalRRealtimeClient(loop.Post, loop.LoggerFactory.CreateLogger<SignalRRealtimeClient>()),
            listener => new SignalRChatClient(listener, context.ServerAddress ?? throw new InvalidOperationException("The server is not ready."), loop.LoggerFactory.CreateLogger<SignalRChatClient>()),
            () => context.ServerAddress is { } address
                ? new RealtimeConnectionSettings { ServerAddress = address, AppId = StaticStrings.PhotonAppID, AppVersion = PlayFabManager.AppVersion }
                : null)
        {
            SocialNetwork = SocialNetwork(loop, context),
            MessagesPage = () => context.ServerAddress is { } address ? new Uri(address, "/sandbox/messages") : null,
        };

    /// <summary>The server's sandbox social network, signing in through the system browser; made once the server is known.</summary>
    private static Func<ISocialNetworkClient?> SocialNetwork(GameLoop loop, DesktopContext context)
    {
        DesktopSocialNetworkClient? client = null;
        return () =>
        {
            if (client is null && context.ServerAddress is { } address)
            {
                var http = new HttpClient { BaseAddress = new Uri(address.ToString().TrimEnd('/') + "/") };
                client = new DesktopSocialNetworkClient(
                    http,
                    SocialNetworkEndpoints.Sandbox(address),
                    page => loop.Post(() => loop.Platform.WebView.Open(page)),
                    loop.LoggerFactory.CreateLogger<DesktopSocialNetworkClient>());
            }

            return client;
        };
    }

    /// <summary>
    /// Applies the game's settings and, once the server's address is known, points the operator base address
    /// and the hosted-backend client of the session at it.
    /// </summary>
    private static void ConnectSession(GameLoop loop, DesktopContext context)
    {
        StaticStrings.Apply(GameSettings.From(context.Configuration));
        void Connect(Uri address)
        {
            StaticStrings.Apply(GameSettings.From(context.Configuration));
            var http = new HttpClient { BaseAddress = new Uri(address.ToString().TrimEnd('/') + "/") };
            var backend = new GameBackendClient(http, loop.LoggerFactory.CreateLogger<GameBackendClient>()) { TitleId = StaticStrings.PlayFabTitleID };
            GameManager.Instance.Attach(loop, backend);
        }

        if (context.ServerAddress is { } known)
        {
            Connect(known);
        }
        else
        {
            context.ServerReady += Connect;
        }
    }

    /// <summary>Match records go to --record DIR (all kept), else to "matches" in the player's data folder (newest 200).</summary>
    public static MatchRecordSettings Records(DesktopContext context) =>
        context.Options.RecordDir is { } dir
            ? new MatchRecordSettings(dir, null)
            : new MatchRecordSettings(context.Profile.Combine("matches"), MatchRecordSettings.DefaultKeep);
}
