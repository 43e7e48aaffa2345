using System.Net.Http.Json;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Storage;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Accounts;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Online;
using Kavarix.Game.Tests.Support;
using Kavarix.Services.Backend;
using Kavarix.Services.Chat;
using Kavarix.Services.Realtime;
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

        Social = new SandboxSignIn(server.Http);
        var services = new LoginServices(
            () => Track(new SignalRRealtimeClient(loop.Post)),
            listener => Track(new SignalRChatClient(listener, server.BaseAddress)),
            () => new RealtimeConnectionSettings { ServerAddress = server.BaseAddress, AppVersion = PlayFabManager.AppVersion })
        {
            SocialSignIn = Social,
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

    /// <summary>The sandbox network's sign-in, with the browser step answered by the test.</summary>
    public sealed class SandboxSignIn(HttpClient http) : ISocialSignIn
    {
        /// <summary>Who signs in at the next browser step; null cancels it.</summary>
        public (string Name, string UserId)? NextUser { get; set; }

        public int SignIns { get; private set; }

        public async Task<SocialSignInResult> SignInAsync(CancellationToken cancellationToken)
        {
            SignIns++;
            if (NextUser is not { } user)
            {
                return new SocialSignInResult(SocialSignInOutcome.Cancelled);
            }

            using var response = await http.PostAsJsonAsync("sandbox/social/token", new { name = user.Name, userId = user.UserId }, cancellationToken);
            if (!response.IsSuccessStatusCode)
            {
                return new SocialSignInResult(SocialSignInOutcome.Failed);
            }

            var answer = await response.Content.ReadFromJsonAsync<TokenAnswer>(BackendJson.Options, cancellationToken);
            return new SocialSignInResult(SocialSignInOutcome.SignedIn, answer!.AccessToken, answer.UserId, ["public_profile"]);
        }

        public async Task<SocialProfile?> GetProfileAsync(string accessToken, CancellationToken cancellationToken)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "sandbox/social/me");
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", accessToken);
            using var response = await http.SendAsync(request, cancellationToken);
            if (!response.IsSuccessStatusCode)
            {
                return null;
            }

            var me = await response.Content.ReadFromJsonAsync<MeAnswer>(cancellationToken);
            return new SocialProfile(me!.id, me.name, "");
        }

        private sealed record TokenAnswer(string AccessToken, string UserId);

        private sealed record MeAnswer(string id, string name);
    }
}
