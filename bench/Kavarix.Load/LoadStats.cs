namespace Kavarix.Load;

public sealed class LoadStats
{
    public readonly LatencyHistogram Latency = new();

    /// <summary>Deliveries whose sender is connected to another server process than the receiver.</summary>
    public readonly LatencyHistogram CrossLatency = new();

    public long Received;
    public long CrossReceived;
    /// <summary>Match events a player's own following of the match did not allow when they came: out of order.</summary>
    public long Reordered;

    /// <summary>Events the server refused (the referee, or any other refusal of an event).</summary>
    public long Refused;

    /// <summary>Matches played to the end and heard whole by all their players.</summary>
    public long Matches;
    public long Disconnects;
}
