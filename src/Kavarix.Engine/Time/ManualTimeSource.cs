namespace Kavarix.Engine.Time;

/// <summary>Time that moves only when a test says so.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
