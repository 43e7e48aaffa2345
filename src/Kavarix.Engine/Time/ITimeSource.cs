namespace Kavarix.Engine.Time;

/// <summary>Where the loop's time comes from: the real monotonic clock in the window, a manual one in tests.</summary>
public interface ITimeSource
{
    /// <summary>Seconds since the source started; never goes back.</summary>
    double Now { get; }
}
