/*
 * Starts a small web application on a free local port for tests that need real HTTP traffic.
 * StartAsync builds it, maps one handler for every path and reads back the address that was bound.
 * For each request the handler stores a SeenRequest and then answers with whatever Reply returns.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Tests.Support;

/// <summary>A real HTTP server on 127.0.0.1 (a free port) that records each request and answers with a canned reply.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;

    /// <summary>
    /// Private, so a server comes only from StartAsync, already listening and with BaseAddress set.
    /// </summary>
    private LoopbackServer(WebApplication app) => this.app = app;

    public string BaseAddress { get; private set; } = "";

    /// <summary>
    /// Requests may be handled on several threads at once while the test reads, hence a concurrent
    /// queue.
    /// </summary>
    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    /// <summary>Status and body of every answer.</summary>
    public Func<HttpRequest, (int Status, string Body)> Reply { get; set; } = _ => (200, "ok");

    public static async Task<LoopbackServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address is known only after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new LoopbackServer(app);
        app.Run(async context =>
        {
            var request = context.Request;
            // Stored before Reply runs, so a request is on record even if Reply throws. RawTarget
            // keeps the escapes as sent, while Query holds decoded values.
            server.Seen.Enqueue(new SeenRequest(
                context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget,
                request.Query.ToDictionary(q => q.Key, q => q.Value.ToString()),
                request.Headers.Authorization.ToString()));
            var (status, body) = server.Reply(request);
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(body);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        // Ends in exactly one slash, so relative paths can be appended.
        server.BaseAddress = address.TrimEnd('/') + "/";
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>
    /// Authorization is empty when the request had no such header.
    /// </summary>
    public sealed record SeenRequest(string RawTarget, Dictionary<string, string> Query, string Authorization);
}
