namespace Kavarix.Load;

public sealed class LoadStats
{
    public readonly LatencyHistogram Latency = new();
    public long Received;
    public long Reordered;
    public long Disconnects;
}
