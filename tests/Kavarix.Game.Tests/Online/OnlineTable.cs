using Kavarix.Game.Core;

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

    /// <summary>
    /// Two devices meet at one table by random join: the first opens the room, the second joins it. The first device's
    /// clock waits for the second to arrive, so its bot timer cannot beat the network. Runs until <paramref name="seated"/>.
    /// </summary>
    public static async Task MeetAsync(OnlineDevice first, OnlineDevice second, MyGameMode mode, MyGameType type, int stake, Func<bool> seated, string what)
    {
        OnlineDevice[] both = [first, second];
        foreach (var device in both)
        {
            device.Knows(first.PlayerId, second.PlayerId);
            device.Table(mode, type, stake);
            await device.ConnectAsync();
        }

        first.Do(h => h.startRandomGame());
        await RunAsync(both, () => first.Realtime.InRoom, "the first room");
        second.Do(h => h.startRandomGame());
        await RunAsync(both, seated, what, hold: d => d == first && !first.Session.opponentsIDs.Contains(second.PlayerId));
    }

    // The end of a device's log without the lines every frame repeats.
    private static string Tail(string log)
    {
        var lines = log.Split('\n').Where(l => l != "TIME 0" && !l.StartsWith("Waiting for players", StringComparison.Ordinal)).ToArray();
        return string.Join('\n', lines[^Math.Min(lines.Length, 80)..]);
    }
}
