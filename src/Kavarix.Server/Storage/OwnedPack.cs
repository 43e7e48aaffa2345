namespace Kavarix.Server.Storage;

/// <summary>
/// A chat-phrase or emoji pack a player bought, written in the same transaction as its "pack-purchase" ledger entry.
/// One row per player, kind and pack: a second purchase of the same pack cannot be stored.
/// </summary>
public sealed class OwnedPack
{
    public long Id { get; set; }

    public required string PlayerId { get; set; }

    public PackKind Kind { get; set; }

    /// <summary>The pack's number in its shop list, from 0.</summary>
    public int PackIndex { get; set; }

    /// <summary>The coins it cost.</summary>
    public long Price { get; set; }

    public DateTimeOffset BoughtAt { get; set; }
}
