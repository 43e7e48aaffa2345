namespace Kavarix.Game.Tests.Online;

/// <summary>Runs several online devices side by side, a frame each in turn, letting the network answer between rounds.</summary>
public static class OnlineTable
{
    /// <summary>
    /// Frames every device until <paramref name="condition"/> holds. A device for which <paramref name="hold"/> is true
    /// runs frames without moving its clock, so waiting for the network never costs it game time.
    /// </summary>
    public static async Task RunAsync(
        IReadOnlyList<OnlineDevice> devices,
        Func<bool> condition,
        string what,
        double step = 0.05,
        Func<OnlineDevice, bool>? hold = null,
        int maxRounds = 60_000)
    {
        for (var round = 0; round < maxRounds; round++)
        {
            foreach (var device in devices)
            {
                device.Frame(hold?.Invoke(device) == true ? 0 : step);
            }

            if (condition())
            {
                return;
            }

            if (round % 8 == 0)
            {
                await Task.Delay(1);
            }
        }

        Assert.Fail("timed out waiting for " + what + string.Concat(devices.Select(d => "\n--- " + d.PlayerId + ":\n" + Tail(d.Log))));
    }

    // The end of a device's log without the lines every frame repeats.
    private static string Tail(string log)
    {
        var lines = log.Split('\n').Where(l => l != "TIME 0" && !l.StartsWith("Waiting for players", StringComparison.Ordinal)).ToArray();
        return string.Join('\n', lines[^Math.Min(lines.Length, 80)..]);
    }
}
