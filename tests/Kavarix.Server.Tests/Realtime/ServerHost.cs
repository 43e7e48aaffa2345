/*
 * Starts the server inside the test process through ServerApp, on port 0 and a new temp folder,
 * then reads back the address it was bound to. Address and Tokens can be used only after
 * InitializeAsync and before DisposeAsync, which xUnit calls around a fixture's tests. Whoever
 * makes a host through With calls both itself.
 */
using Kavarix.Server.Hosting;
using Kavarix.Server.Identity;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>A real Kavarix server on a free loopback port with its own data folder.</summary>
public sealed class ServerHost : IAsyncLifetime
{
    private readonly string[] extraArgs;
    private WebApplication? app;

    /// <summary>
    /// xUnit builds a fixture through its single public constructor, so the one that takes settings
    /// stays private behind With.
    /// </summary>
    public ServerHost()
    {
        extraArgs = [];
    }

    /// <summary>A server with extra settings, for tests that start their own.</summary>
    public static ServerHost With(params string[] extraArgs) => new(extraArgs);

    private ServerHost(string[] extraArgs)
    {
        this.extraArgs = extraArgs;
    }

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "kavarix-test-" + Guid.NewGuid().ToString("N"));

    public Uri Address { get; private set; } = null!;

    public TokenService Tokens => app!.Services.GetRequiredService<TokenService>();

    public async Task InitializeAsync()
    {
        app = await ServerApp.StartAsync(["--urls", "http://127.0.0.1:0", "--DataDir", DataDir, .. extraArgs]);
        // Trimmed and added again so there is exactly one slash at the end, and relative paths
        // resolve beneath it.
        Address = new Uri(app.Urls.First().TrimEnd('/') + "/");
    }

    public async Task DisposeAsync()
    {
        // Null when the start failed; then there is only the folder to remove.
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }

        // A folder that is still in use or was never created raises an IOException, which must not
        // fail tests that have already passed.
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
