namespace Kavarix.Load;

/// <summary>What one client process measured, handed to the coordinating process as one line of JSON.</summary>
public sealed record WorkerResult(
    long Sent,
    long Expected,
    long Received,
    long CrossReceived,
    long Reordered,
    long Disconnects,
    int PlayersInFullRooms,
    string[] Rooms,
    long[] Latency,
    long[] CrossLatency,
    long WorkingSet);
