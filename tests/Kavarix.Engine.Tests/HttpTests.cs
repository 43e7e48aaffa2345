/*
 * Exercises HttpService end to end, from the request to the answer seen by game code. xUnit
 * creates a new instance of the class for a test case, so InitializeAsync and DisposeAsync give it
 * a server of its own. The tests share one order of steps: start a request, await its Transfer,
 * then run one frame. Transfer covers only the network side; the frame publishes the result, so
 * asserting before it would find the request not done.
 */
using System.Collections;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Media;
using Kavarix.Engine.Net;
using Kavarix.Engine.Platform;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using HttpRequest = Kavarix.Engine.Net.HttpRequest;

namespace Kavarix.Engine.Tests;

/// <summary>HTTP GET against a real server on loopback; answers are handed to the main loop.</summary>
public sealed class HttpTests : IAsyncLifetime
{
    private WebApplication server = null!;
    private string baseAddress = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so test runs do not collide. The real port is
        // known only after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        server = builder.Build();
        server.MapGet("/hello", () => "Hello ₹");
        server.MapGet("/missing", () => Results.Text("no such page", statusCode: 404));
        server.MapGet("/echo-auth", (HttpContext c) => c.Request.Headers.Authorization.ToString());
        server.MapGet("/picture", () => Results.Bytes([(byte)'P', (byte)'I', (byte)'X'], "image/png"));
        // Claims to be a picture, but PixDecoder rejects these bytes, which gives an error despite
        // status 200.
        server.MapGet("/not-picture", () => Results.Bytes([1, 2, 3], "image/png"));
        // Answers 400 if an Authorization header arrives, so a leaked token shows up as a failed
        // picture request.
        server.MapGet("/picture-without-token", (HttpContext c) => c.Request.Headers.Authorization.Count == 0
            ? Results.Bytes([(byte)'P', (byte)'I', (byte)'X'], "image/png")
            : Results.Text("token seen", statusCode: 400));
        // One byte over the cap, with the full length known before the body is read.
        server.MapGet("/huge-picture", () => Results.Bytes(new byte[HttpService.MaxPictureBytes + 1], "image/png"));
        server.MapGet("/huge-picture-streamed", async (HttpContext c) =>
        {
            // No length in the headers: the cap must hold while reading.
            var chunk = new byte[64 * 1024];
            // The loop still writes when sent equals the cap, so the total ends above it even if
            // the cap is an exact multiple of 64 KiB.
            for (var sent = 0; sent <= HttpService.MaxPictureBytes; sent += chunk.Length)
            {
                await c.Response.Body.WriteAsync(chunk);
            }
        });
        await server.StartAsync();
        // Read after StartAsync, when the server has replaced port 0 by the port it bound.
        baseAddress = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        // The service needs the loop to hand answers over on a frame and the decoder to turn bytes
        // into a Picture. The timeout bounds a transfer that hangs.
        host.Loop.Http = new HttpService(new HttpClient { Timeout = TimeSpan.FromSeconds(20) }, host.Loop, new PixDecoder());
        return host;
    }

    [Fact]
    public async Task Answer_arrives_only_on_the_main_loop_during_a_frame()
    {
        var host = NewHost();
        // No managed thread has the id -1, so the value also shows if Completed never ran.
        var completedOn = -1;
        var request = host.Loop.Http.Get(baseAddress + "/hello");
        // Subscribing after Get misses nothing, because completion waits for a frame and none has
        // run.
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        await request.Transfer;
        Assert.False(request.IsDone);
        // Taken after the await, which may resume on another thread; the thread that calls Frame
        // is the one the callback must run on.
        var mainThread = Environment.CurrentManagedThreadId;
        host.Frame();

        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("Hello ₹", request.Text);
        Assert.Equal(mainThread, completedOn);
    }

    [Fact]
    public async Task A_routine_that_yields_the_request_resumes_with_the_answer()
    {
        var host = NewHost();
        var owner = host.Loop.CreateObject("Menu").AddBehaviour(new Journal());
        HttpRequest? request = null;
        string? seen = null;
        owner.StartRoutine(Fetch());

        // The request is already set because StartRoutine runs Fetch up to its first yield at
        // once, without waiting for a frame.
        await request!.Transfer;
        host.Frame();

        Assert.Equal("Hello ₹", seen);

        IEnumerator Fetch()
        {
            request = host.Loop.Http.Get(baseAddress + "/hello");
            yield return request;
            // Reached only once the loop has finished the request, so the text can be read without
            // checking IsDone.
            seen = request.Text;
        }
    }

    [Theory]
    [InlineData("/missing", 404, "HTTP/1.1 404 Not Found", "no such page")]
    [InlineData("/not-picture", 200, "Not a picture", null)]
    public async Task Failed_answers_set_the_error_and_keep_the_body(string path, int status, string error, string? text)
    {
        var host = NewHost();
        // The path picks the kind of request: "/not-picture" goes through the decoder, "/missing"
        // is read as text.
        var request = path.Contains("picture", StringComparison.Ordinal)
            ? host.Loop.Http.GetPicture(baseAddress + path)
            : host.Loop.Http.Get(baseAddress + path);
        await request.Transfer;
        host.Frame();

        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        // A null in the test data means the body is not checked for that case.
        if (text is not null)
        {
            Assert.Equal(text, request.Text);
        }
    }

    [Fact]
    public async Task Picture_request_decodes_the_answer_through_the_hosts_decoder()
    {
        var host = NewHost();
        var request = host.Loop.Http.GetPicture(baseAddress + "/picture");
        await request.Transfer;
        host.Frame();
        Assert.Null(request.Error);
        Assert.Equal(1, request.Picture?.Width);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    [InlineData("http://127.0.0.1:1/refused")]
    public async Task Bad_or_unreachable_addresses_fail_without_throwing(string address)
    {
        var host = NewHost();
        var request = host.Loop.Http.Get(address);
        await request.Transfer;
        host.Frame();
        Assert.True(request.IsDone);
        Assert.NotNull(request.Error);
        // The failure is reported on the request alone and is not counted as an error of the loop.
        Assert.Equal(0, host.Loop.ErrorCount);
    }

    [Fact]
    public async Task Headers_for_an_address_are_sent_with_the_request()
    {
        var host = NewHost();
        // The source is asked per address, and null means no extra headers.
        host.Loop.Http.HeadersFor = uri => uri.Host == "127.0.0.1" ? new Dictionary<string, string> { ["Authorization"] = "Bearer t0k" } : null;
        var request = host.Loop.Http.Get(baseAddress + "/echo-auth");
        await request.Transfer;
        host.Frame();
        Assert.Equal("Bearer t0k", request.Text);
    }

    [Fact]
    public async Task Picture_requests_never_carry_the_headers_of_their_address()
    {
        var host = NewHost();
        // Offers the token for any address, so its absence from the picture request comes from the
        // kind of request. The text request beside it proves that the source was in use.
        host.Loop.Http.HeadersFor = _ => new Dictionary<string, string> { ["Authorization"] = "Bearer t0k" };
        var picture = host.Loop.Http.GetPicture(baseAddress + "/picture-without-token");
        var text = host.Loop.Http.Get(baseAddress + "/echo-auth");
        await Task.WhenAll(picture.Transfer, text.Transfer);
        host.Frame();

        Assert.Null(picture.Error);
        Assert.NotNull(picture.Picture);
        Assert.Equal("Bearer t0k", text.Text);
    }

    [Theory]
    [InlineData("/huge-picture")]
    [InlineData("/huge-picture-streamed")]
    public async Task A_picture_over_the_size_cap_fails_without_being_kept(string path)
    {
        var host = NewHost();
        var request = host.Loop.Http.GetPicture(baseAddress + path);
        await request.Transfer;
        host.Frame();

        Assert.Equal("Picture too large", request.Error);
        Assert.Null(request.Picture);
        // The bytes read before the cap was hit are dropped too, so an oversized answer does not
        // stay in memory with the request.
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public async Task A_failing_header_source_fails_the_request_not_the_caller()
    {
        var host = NewHost();
        host.Loop.Http.HeadersFor = _ => throw new InvalidOperationException("no token yet");
        // The exception must not escape from here; it becomes the request's Error after the frame.
        var request = host.Loop.Http.Get(baseAddress + "/hello");
        await request.Transfer;
        host.Frame();
        Assert.True(request.IsDone);
        Assert.NotNull(request.Error);
    }

    /// <summary>Stands in for the window host's image decoder: "PIX" is a one-pixel picture.</summary>
    private sealed class PixDecoder : IPictureDecoder
    {
        /// <summary>
        /// The pattern matches exactly these three bytes. Anything else gives null, which the
        /// service reports as "Not a picture".
        /// </summary>
        public Picture? Decode(byte[] fileContents, string name) =>
            fileContents is [(byte)'P', (byte)'I', (byte)'X'] ? Picture.FromPixels(1, 1, [255, 255, 255, 255]) : null;
    }
}
