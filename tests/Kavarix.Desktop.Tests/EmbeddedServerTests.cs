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

            await using (var second = await EmbeddedServer.StartOrJoinAsync(folder.FullName, NullLoggerFactory.Instance))
            {
                Assert.False(second.IsOwner);
                Assert.Equal(first.Address, second.Address);
            }

            await first.DisposeAsync();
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
}
