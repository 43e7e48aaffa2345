/*
 * Runs the embedded server inside the test process and checks how several holders of one data
 * folder share it. The first call to StartOrJoinAsync on a folder owns the server, a later one
 * joins it at the same address, and ownership passes on once the owner is disposed. One test
 * starts a new holder after the stop, the other keeps a joined holder alive and waits for its
 * TookOver event. Each test works in its own temporary folder, so the two do not meet.
 */
using System.Net.Http.Json;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kavarix.Desktop.Tests;

public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task A_second_window_uses_the_running_server_and_a_later_one_takes_over_when_it_stops()
    {
        var folder = Directory.CreateTempSubdirectory("kavarix-server-");
        try
        {
            // A record left by a program that died: nobody holds the lock, so it is ignored.
            await File.WriteAllTextAsync(Path.Combine(folder.FullName, EmbeddedServer.AddressFileName), """{"Address":"http://127.0.0.1:9"}""");
            using var http = new HttpClient();

            var first = await EmbeddedServer.StartOrJoinAsync(folder.FullName, NullLoggerFactory.Instance);
            Assert.True(first.IsOwner);
            Assert.True(first.Address.IsLoopback);
            Assert.Equal("ok", await http.GetStringAsync(new Uri(first.Address, "/healthz")));
            // A local, single-player server: every sandbox is on.
            Assert.Equal("""{"payments":true,"socialNetwork":true,"messages":true}""", await http.GetStringAsync(new Uri(first.Address, "/api/sandboxes")));

            // The block disposes the joined holder before the owner stops, so the third start
            // below finds no waiting holder that could take over first.
            await using (var second = await EmbeddedServer.StartOrJoinAsync(folder.FullName, NullLoggerFactory.Instance))
            {
                Assert.False(second.IsOwner);
                Assert.Equal(first.Address, second.Address);
            }

            await first.DisposeAsync();
            // A refused request shows that disposing the owner really ended the listener and did
            // not just release the folder.
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetStringAsync(new Uri(first.Address, "/healthz")));

            await using var third = await EmbeddedServer.StartOrJoinAsync(folder.FullName, NullLoggerFactory.Instance);
            Assert.True(third.IsOwner);
            Assert.Equal("ok", await http.GetStringAsync(new Uri(third.Address, "/healthz")));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_window_using_another_windows_server_takes_it_over_on_the_same_address_when_that_window_ends()
    {
        var folder = Directory.CreateTempSubdirectory("kavarix-takeover-");
        try
        {
            using var http = new HttpClient();
            // Not declared with using, because the test itself ends the owner halfway through to
            // trigger the takeover.
            var owner = await EmbeddedServer.StartOrJoinAsync(folder.FullName, NullLoggerFactory.Instance);
            await using var user = await EmbeddedServer.StartOrJoinAsync(folder.FullName, NullLoggerFactory.Instance);
            // With asynchronous continuations the rest of the test does not run inside the code
            // that raises TookOver. SetResult throws on a second call, so the event is expected
            // once.
            var tookOver = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            user.TookOver += tookOver.SetResult;

            // A player made on the first server is known to the one that takes over: same data, same address.
            using var guest = await http.PostAsync(new Uri(owner.Address, "/api/auth/custom-id"), JsonContent.Create(new { customId = "takeover-guest", createAccount = true }));
            guest.EnsureSuccessStatusCode();
            await owner.DisposeAsync();

            Assert.Equal(owner.Address, await tookOver.Task.WaitAsync(TimeSpan.FromMinutes(1)));
            Assert.True(user.IsOwner);
            Assert.Equal(owner.Address, user.Address);
            Assert.Equal("ok", await http.GetStringAsync(new Uri(user.Address, "/healthz")));
            // With createAccount false the login can succeed only if the guest made on the first
            // server is already known.
            using var again = await http.PostAsync(new Uri(user.Address, "/api/auth/custom-id"), JsonContent.Create(new { customId = "takeover-guest", createAccount = false }));
            Assert.Equal(System.Net.HttpStatusCode.OK, again.StatusCode);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
