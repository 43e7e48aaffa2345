/*
 * Runs DesktopSimulation with --core and checks its status and written lines, both for full runs
 * in several modes and for a combination it refuses.
 */
namespace Kavarix.Desktop.Tests;

public sealed class CoreSimulationTests
{
    [Theory]
    [InlineData("Classic", "4")]
    [InlineData("Master", "2")]
    [InlineData("Quick", "4")]
    public void Simulate_on_the_core_plays_every_seed_in_order_to_its_end(string mode, string seats)
    {
        var options = DesktopOptions.Parse(["--simulate", "300", "--core", "--mode", mode, "--seats", seats, "--seed", "5"]);
        var output = new StringWriter();

        var status = DesktopSimulation.Run(options, options.Simulate!.Value, output);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(0, status);
        // One line per match and a closing summary: 300 + 1.
        Assert.Equal(301, lines.Length);
        Assert.StartsWith("match seed 5: ", lines[0], StringComparison.Ordinal);
        // Seeds rise by one from 5, so the 300th match has seed 5 + 299 = 304.
        Assert.StartsWith("match seed 304: ", lines[299], StringComparison.Ordinal);
        Assert.StartsWith("simulated on the core: 300 matches, stalled: ", lines[^1], StringComparison.Ordinal);
        // Splitting on '\n' leaves a '\r' at the end where the platform's line break is "\r\n", so
        // it is trimmed.
        Assert.EndsWith("errors: 0", lines[^1].TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void Records_need_the_scene()
    {
        var options = DesktopOptions.Parse(["--simulate", "3", "--core", "--record", "runs"]);

        // Parse accepts --record with --core; the refusal comes from Run, as status 1.
        Assert.Equal(1, DesktopSimulation.Run(options, 3, new StringWriter()));
    }
}
