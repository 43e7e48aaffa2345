using System.Diagnostics;

namespace Kavarix.Engine.Time;

/// <summary>The monotonic system clock; the only place the game reads real time.</summary>
public sealed class RealTimeSource : ITimeSource
{
#pragma warning disable RS0030 // this is the one sanctioned reader of the real clock
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;
#pragma warning restore RS0030
}
