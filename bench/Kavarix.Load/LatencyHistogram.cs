namespace Kavarix.Load;

/// <summary>Relay latencies in 10 µs buckets up to one second, recorded without locks.</summary>
public sealed class LatencyHistogram
{
    private const double BucketMs = 0.01;
    private readonly long[] buckets = new long[100_001];

    public void Record(double milliseconds)
    {
        var index = (int)Math.Clamp(milliseconds / BucketMs, 0, buckets.Length - 1);
        Interlocked.Increment(ref buckets[index]);
    }

    public double Percentile(double fraction)
    {
        var total = buckets.Sum();
        if (total == 0)
        {
            return 0;
        }

        var wanted = (long)Math.Ceiling(total * fraction);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= wanted)
            {
                return (i + 1) * BucketMs;
            }
        }

        return buckets.Length * BucketMs;
    }
}
