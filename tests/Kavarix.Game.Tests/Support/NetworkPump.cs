using Kavarix.Engine.Hosting;

namespace Kavarix.Game.Tests.Support;

/// <summary>
/// Runs frames of the manual clock while a real loopback request is in flight. The short pauses only let
/// the network threads finish their I/O; game time still moves one frame per step.
/// </summary>
public static class NetworkPump
{
    public static async Task<bool> UntilAsync(HeadlessHost host, Func<bool> done, int maxSteps = 5000)
    {
        for (var i = 0; i < maxSteps; i++)
        {
            host.Frame();
            if (done())
            {
                return true;
            }

            await Task.Delay(2);
        }

        return false;
    }
}
