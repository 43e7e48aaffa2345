namespace Kavarix.Load;

/// <summary>What one client process measured, handed to the coordinating process as one line of JSON.</summary>
/// <param name="Rooms">Each player's room (null: none), in the order of <paramref name="Sent"/>.</param>
/// <param name="Sent">Match events each player sent.</param>
/// <param name="Expected">Deliveries the sent match events owed the other players of their rooms.</param>
/// <param name="RoomViews">Players each player's client shows in his room.</param>
public sealed record WorkerResult(
    string?[] Rooms,
    int[] Sent,
    int[] RoomViews,
    long Expected,
    long Received,
    long CrossReceived,
    long Reordered,
    long Refused,
    long Matches,
    long Disconnects,
    long[] Latency,
    long[] CrossLatency,
    long WorkingSet);
