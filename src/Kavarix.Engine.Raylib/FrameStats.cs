namespace Kavarix.Engine.Raylib;

/// <summary>How long frames took to update and draw (the wait for the next frame excluded).</summary>
public sealed class FrameStats
{
    private double total;

    public long Frames { get; private set; }

    /// <summary>Seconds from the host's creation to the end of the first drawn frame.</summary>
    public double FirstFrameSeconds { get; internal set; }

    public double AverageWorkMilliseconds => Frames == 0 ? 0 : total / Frames * 1000;

    public double LongestWorkMilliseconds { get; private set; }

    /// <summary>Frames per second over the whole run.</summary>
    public double FramesPerSecond { get; internal set; }

    internal void Add(double workSeconds)
    {
        Frames++;
        total += workSeconds;
        // The first frames load fonts and build the scene; they are reported apart as start-up.
        if (Frames > 3)
        {
            LongestWorkMilliseconds = Math.Max(LongestWorkMilliseconds, workSeconds * 1000);
        }
    }
}
