using MessagePack;

namespace Kavarix.Services.Realtime.Wire;

/// <summary>A relayed match event sent again to a player who takes back his seat.</summary>
[MessagePackObject]
public sealed class WireReplayedEvent
{
    [Key(0)]
    public int Sender { get; set; }

    [Key(1)]
    public byte Code { get; set; }

    [Key(2)]
    public byte Kind { get; set; }

    [Key(3)]
    public int Int { get; set; }

    [Key(4)]
    public string? Text { get; set; }

    /// <summary>How long before the rejoin the room relayed it.</summary>
    [Key(5)]
    public int AgeMilliseconds { get; set; }
}
