/*
 * Counts latencies in fixed-width buckets, so memory stays constant however many are recorded.
 * Worker histograms travel as sparse pairs and are summed by Add, after which Percentile reads the
 * merged counts.
 */
namespace Kavarix.Load;

/// <summary>Relay latencies in 10 µs buckets up to one second, recorded without locks.</summary>
public sealed class LatencyHistogram
{
    private const double BucketMs = 0.01;
    private readonly long[] buckets = new long[100_001];

    public long Count => buckets.Sum();

    public void Record(double milliseconds)
    {
        // 0.257 ms falls in bucket 25; negative values go to bucket 0, and one second or more to
        // the last bucket.
        var index = (int)Math.Clamp(milliseconds / BucketMs, 0, buckets.Length - 1);
        Interlocked.Increment(ref buckets[index]);
    }

    /// <summary>The filled buckets as index, count pairs: how a worker hands its figures over.</summary>
    public long[] ToPairs()
    {
        var pairs = new List<long>();
        for (var i = 0; i < buckets.Length; i++)
        {
            if (buckets[i] > 0)
            {
                pairs.Add(i);
                pairs.Add(buckets[i]);
            }
        }

        return [.. pairs];
    }

    public void Add(long[] pairs)
    {
        // Plain additions, unlike Record, so nothing else may write to this histogram meanwhile.
        for (var i = 0; i + 1 < pairs.Length; i += 2)
        {
            buckets[pairs[i]] += pairs[i + 1];
        }
    }

    public double Percentile(double fraction)
    {
        var total = buckets.Sum();
        if (total == 0)
        {
            return 0;
        }

        // The rank to reach: with 10 values and fraction 0.5, the bucket holding the fifth
        // smallest. Its upper edge is returned, so bucket 25 reads as 0.26 ms.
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
