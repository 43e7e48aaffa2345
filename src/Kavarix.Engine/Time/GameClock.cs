namespace Kavarix.Engine.Time;

/// <summary>
/// The one clock of the game. <see cref="Time"/> is scaled game time and stops when
/// <see cref="TimeScale"/> is 0; <see cref="UnscaledTime"/> always follows the source.
/// </summary>
public sealed class GameClock
{
    private readonly ITimeSource source;
    private double lastSourceTime;
    private float timeScale = 1f;

    public GameClock(ITimeSource source)
    {
        this.source = source;
        lastSourceTime = source.Now;
    }

    public ITimeSource Source => source;

    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>How fast game time runs; 0 pauses it. Negative or undefined values count as 0 (time never runs back).</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value > 0 ? value : 0;
    }

    public long FrameCount { get; private set; }

    /// <summary>Longest step one frame may take; the window caps it so a stall does not jump the game.</summary>
    public double MaxFrameStep { get; set; } = double.PositiveInfinity;

    /// <summary>Calendar time (local dates and tick counts stored in records); a fake one in tests.</summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    public DateTime LocalNow => WallClock.GetLocalNow().DateTime;

    internal void BeginFrame()
    {
        var now = source.Now;
        var step = Math.Min(Math.Max(now - lastSourceTime, 0), MaxFrameStep);
        lastSourceTime = now;
        UnscaledDeltaTime = (float)step;
        DeltaTime = (float)(step * TimeScale);
        UnscaledTime += step;
        Time += step * TimeScale;
        FrameCount++;
    }
}
