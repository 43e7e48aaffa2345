namespace Kavarix.Load;

public sealed class LoadStats
{
    public readonly LatencyHistogram Latency = new();

    /// <summary>Deliveries whose sender is connected to another server process than the receiver.</summary>
    public readonly LatencyHistogram CrossLatency = new();

    public long Received;
    public long CrossReceived;
    public long Reordered;
    public long Disconnects;
}
