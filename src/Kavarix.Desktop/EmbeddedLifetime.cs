using Microsoft.Extensions.Hosting;

namespace Kavarix.Desktop;

/// <summary>
/// The embedded server's lifetime is the game's: it takes no console signals of its own (a console lifetime
/// would swallow Ctrl+C and SIGTERM, stopping nothing), the game stops it when the game ends.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
