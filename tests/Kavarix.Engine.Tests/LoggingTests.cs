/*
 * Checks that a message logged through the factory reaches a kavarix-*.log file with its
 * placeholder filled in and its level and category shown. The factory is disposed before the read,
 * so the file is complete and released by then.
 */
using Kavarix.Engine.Logging;
using Microsoft.Extensions.Logging;

namespace Kavarix.Engine.Tests;

public class LoggingTests
{
    [Fact]
    public void Log_lines_reach_the_rolling_file_in_the_given_folder()
    {
        using var folder = new TempFolder();
        using (var factory = EngineLogging.Create(folder.Path, console: false))
        {
            factory.CreateLogger("Kavarix").LogInformation("Joined room {Room}", "Classic2500");
        }

        var file = Assert.Single(Directory.GetFiles(folder.Path, "kavarix-*.log"));
        var text = File.ReadAllText(file);
        Assert.Contains("Joined room Classic2500", text, StringComparison.Ordinal);
        Assert.Contains("[INF] Kavarix", text, StringComparison.Ordinal);
    }
}
