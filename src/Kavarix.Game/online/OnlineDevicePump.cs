namespace Kavarix.Game.Online;

/// <summary>
/// Runs the frames of several devices in turn while the network carries their messages. Each device's clock
/// moves with real time multiplied by <see cref="TimeScale"/>, one frame at most <see cref="MaxFrameSeconds"/>,
/// so a device waiting on the network never sees its own time limits run out faster than the scale says,
/// however loaded the machine is.
/// </summary>
public sealed class OnlineDevicePump(IReadOnlyList<OnlineDevice> devices, TimeProvider? realTime = null)
{
    private readonly TimeProvider clock = realTime ?? TimeProvider.System;

    /// <summary>Game seconds per real second.</summary>
    public double TimeScale { get; set; } = 1;

    public double MaxFrameSeconds { get; set; } = 0.1;

    public IReadOnlyList<OnlineDevice> Devices => devices;

    /// <summary>Runs frames until <paramref name="condition"/> holds (true) or <paramref name="limit"/> of real time has passed (false).</summary>
    public async Task<bool> UntilAsync(Func<bool> condition, TimeSpan limit, CancellationToken cancellation = default)
    {
        var start = clock.GetTimestamp();
        var last = start;
        while (!condition())
        {
            cancellation.ThrowIfCancellationRequested();
            if (clock.GetElapsedTime(start) > limit)
            {
                return false;
            }

            // A short pause lets the network threads deliver; the frames then cover the real time that passed.
            await Task.Delay(1, cancellation);
            var now = clock.GetTimestamp();
            var step = Math.Min(MaxFrameSeconds, clock.GetElapsedTime(last, now).TotalSeconds * TimeScale);
            last = now;
            foreach (var device in devices)
            {
                device.Frame(Math.Max(step, 0.001));
            }
        }

        return true;
    }

    /// <summary>Logs every device in as a new guest through the login scene and waits for the menu and the lobby.</summary>
    public async Task<bool> LoginAsync(TimeSpan limit, CancellationToken cancellation = default)
    {
        foreach (var device in devices)
        {
            device.Start();
        }

        if (!await UntilAsync(() => devices.All(d => d.GuestLoginReady), limit, cancellation))
        {
            return false;
        }

        foreach (var device in devices)
        {
            device.PressGuestLogin();
        }

        return await UntilAsync(() => devices.All(d => d.InMenu), limit, cancellation);
    }
}
