using Kavarix.Server.Hosting;
using Kavarix.Server.Identity;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>A real Kavarix server on a free loopback port with its own data folder.</summary>
public sealed class ServerHost : IAsyncLifetime
{
    private readonly string[] extraArgs;
    private readonly Action<WebApplicationBuilder>? configure;
    private WebApplication? app;

    public ServerHost()
    {
        extraArgs = [];
    }

    /// <summary>A server with extra settings, for tests that start their own.</summary>
    public static ServerHost With(params string[] extraArgs) => new(extraArgs, null);

    /// <summary>A server with its own services (a clock, say) registered before the server's own.</summary>
    public static ServerHost With(Action<WebApplicationBuilder> configure, params string[] extraArgs) => new(extraArgs, configure);

    private ServerHost(string[] extraArgs, Action<WebApplicationBuilder>? configure)
    {
        this.extraArgs = extraArgs;
        this.configure = configure;
    }

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "kavarix-test-" + Guid.NewGuid().ToString("N"));

    public Uri Address { get; private set; } = null!;

    public TokenService Tokens => app!.Services.GetRequiredService<TokenService>();

    public IServiceProvider Services => app!.Services;

    public async Task InitializeAsync()
    {
        app = await ServerApp.StartAsync(["--urls", "http://127.0.0.1:0", "--DataDir", DataDir, .. extraArgs], configure);
        Address = new Uri(app.Urls.First().TrimEnd('/') + "/");
    }

    public async Task DisposeAsync()
    {
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }

        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
