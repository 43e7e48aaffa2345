using System.Text.Json;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Storage;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Accounts;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Online;
using Kavarix.Game.Tests.Support;
using Kavarix.Server.Tests.Social;
using Kavarix.Services.Backend;
using Kavarix.Services.Chat;
using Kavarix.Services.Realtime;
using Kavarix.Services.Social;
using Kavarix.Tests.Shared;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Tests.Accounts;

/// <summary>
/// One installation of the game against the real server: its preferences and protected store live in a folder
/// that outlives each start, so a test can start the game, close it and start it again.
/// </summary>
public sealed class LoginDevice : IAsyncDisposable
{
    private readonly KavarixServer server;
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("kavarix-login-");
    private readonly List<IAsyncDisposable> clients = [];
    private ILoggerFactory? loggerFactory;

    public LoginDevice(KavarixServer server)
    {
        this.server = server;
        StaticStrings.Apply(new GameSettings { BaseUrl = server.BaseAddress + "admin/", PhotonAppId = "kavarix-test", PhotonChatId = "kavarix-test" });
    }

    public HeadlessHost Host { get; private set; } = null!;

    public GameManager Session { get; private set; } = null!;

    public CapturingLoggerProvider Logs { get; private set; } = null!;

    /// <summary>The social sign-in of this device; tests set what the browser step answers.</summary>
    public SandboxSignIn Social { get; private set; } = null!;

    public PlayFabManager Hub => (PlayFabManager)Session.playfabManager!;

    public string PreferencesFile => Path.Combine(folder.FullName, "preferences.json");

    public string SecretsFolder => Path.Combine(folder.FullName, "protected");

    /// <summary>A fresh start of the game: a new loop, session and clients on the same stored preferences.</summary>
    public void Start()
    {
        loggerFactory?.Dispose();
        Logs = new CapturingLoggerProvider();
        loggerFactory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(Logs));
        Host = new HeadlessHost(loggerFactory: loggerFactory);
        var loop = Host.Loop;
        loop.Preferences = new Preferences(PreferencesFile);
        loop.Secrets = new ProtectedStore(SecretsFolder);
        Session = new GameManager();
        var http = new HttpClient { BaseAddress = server.BaseAddress };
        using (Scope())
        {
            Session.Attach(loop, new GameBackendClient(http) { TitleId = "kavarix" });
        }

        Social?.Dispose();
        Social = new SandboxSignIn(server.BaseAddress);
        var services = new LoginServices(
            () => Track(new SignalRRealtimeClient(loop.Post)),
            listener => Track(new SignalRChatClient(listener, server.BaseAddress)),
            () => new RealtimeConnectionSettings { ServerAddress = server.BaseAddress, AppVersion = PlayFabManager.AppVersion })
        {
            SocialNetwork = () => Social,
            MessagesPage = () => new Uri(server.BaseAddress, "sandbox/messages"),
        };
        loop.Scenes.Register(SceneNames.LoginSplash, root => LoginSplashLayout.Build(root, services));
        loop.Scenes.Register(SceneNames.MenuScene, root => root.CreateChild("TestMenu"));
        using (Scope())
        {
            loop.Scenes.LoadNow(SceneNames.LoginSplash);
            Host.Frame();
        }
    }

    public IDisposable Scope() => GameManager.Use(Session);

    public string Scene => Host.Loop.Scenes.ActiveSceneName ?? "";

    public bool Shown(string name) => Host.Loop.Find(name) is not null;

    public string Text(string name) => Host.TextOf(name);

    public void Do(Action<HeadlessHost> action)
    {
        using (Scope())
        {
            action(Host);
        }
    }

    /// <summary>Taps the named control once dialogs have finished scaling in (a quarter of a second).</summary>
    public void Tap(string name) => Do(h =>
    {
        h.Frames(15);
        h.Tap(name);
    });

    public void Type(string field, string text) => Do(h =>
    {
        h.Frames(15);
        var input = h.Find(field).GetRequiredBehaviour<TextInput>();
        input.Text = "";
        h.Type(field, text);
    });

    /// <summary>Runs frames of the manual clock until the condition holds (the network threads get short pauses).</summary>
    public async Task UntilAsync(Func<bool> condition, string what)
    {
        for (var i = 0; i < 6000; i++)
        {
            using (Scope())
            {
                Host.Frame();
            }

            if (condition())
            {
                return;
            }

            await Task.Delay(2);
        }

        Assert.Fail("timed out waiting for " + what + "\n" + Logs.AllText);
    }

    public Task ReachMenuAsync() => UntilAsync(() => Scene == SceneNames.MenuScene, "the menu");

    /// <summary>Closes this start of the game: its clients go, its stored preferences stay.</summary>
    public async Task StopAsync()
    {
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }

        clients.Clear();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        Social?.Dispose();
        loggerFactory?.Dispose();
        StaticStrings.Apply(new GameSettings());
        try
        {
            folder.Delete(recursive: true);
        }
        catch (IOException)
        {
            // The temporary folder is cleaned later.
        }
    }

    private T Track<T>(T client)
        where T : IAsyncDisposable
    {
        clients.Add(client);
        return client;
    }

    /// <summary>
    /// The sandbox network through the desktop client; the test plays the person at the browser's sign-in page
    /// (or, for a second installation of the same social user, hands over that user's access token).
    /// </summary>
    public sealed class SandboxSignIn : ISocialNetworkClient, IDisposable
    {
        private readonly DesktopSocialNetworkClient client;
        private readonly SandboxSignInPage page = new();

        public SandboxSignIn(Uri server) =>
            client = new DesktopSocialNetworkClient(new HttpClient { BaseAddress = server }, SocialNetworkEndpoints.Sandbox(server), Browse);

        /// <summary>The name typed at the page; null presses its Cancel.</summary>
        public string? Name { get; set; } = "Asha";

        /// <summary>When set, the sign-in answers this access token without a page (the same social user elsewhere).</summary>
        public string? GivenToken { get; set; }

        public int SignIns { get; private set; }

        public Task<BackendResult<string>> SignInAsync(IReadOnlyList<string> permissions, CancellationToken cancellationToken = default)
        {
            SignIns++;
            return GivenToken is { } token ? Task.FromResult(BackendResult<string>.Success(token)) : client.SignInAsync(permissions, cancellationToken);
        }

        public Task<BackendResult<JsonElement>> GraphRequestAsync(string accessToken, string query, CancellationToken cancellationToken = default) =>
            client.GraphRequestAsync(accessToken, query, cancellationToken);

        public Task<BackendResult<AppRequestResult>> SendAppRequestAsync(string accessToken, string message, IReadOnlyList<string> recipients, CancellationToken cancellationToken = default) =>
            client.SendAppRequestAsync(accessToken, message, recipients, cancellationToken);

        public void Dispose() => page.Dispose();

        private void Browse(Uri authorize) => _ = Task.Run(async () =>
        {
            var back = await page.SubmitAsync(authorize, Name ?? "nobody", action: Name is null ? "deny" : "allow");
            await page.ReturnAsync(back);
        });
    }
}
