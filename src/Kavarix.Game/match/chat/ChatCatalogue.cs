using Kavarix.Game.Core;
using Kavarix.Game.Economy;

namespace Kavarix.Game.Match.Chat;

/// <summary>
/// Every phrase a match can carry, numbered once: the free phrases first, then each phrase pack in pack order.
/// The wire carries these numbers, never text, so a receiver shows only what the catalogue holds.
/// </summary>
public static class ChatCatalogue
{
    public static int FreeCount => StaticStrings.chatMessages.Length;

    public static int Count => FreeCount + StaticStrings.chatMessagesExtended.Sum(p => p.Length);

    /// <summary>The phrase numbered <paramref name="index"/>, or null outside the catalogue.</summary>
    public static string? Phrase(int index)
    {
        if (index < 0)
        {
            return null;
        }

        if (index < FreeCount)
        {
            return StaticStrings.chatMessages[index];
        }

        var rest = index - FreeCount;
        foreach (var pack in StaticStrings.chatMessagesExtended)
        {
            if (rest < pack.Length)
            {
                return pack[rest];
            }

            rest -= pack.Length;
        }

        return null;
    }

    /// <summary>The phrases a "Chats" value gives: the free ones, then every owned pack's in pack order.</summary>
    public static IReadOnlyList<int> OwnedPhrases(string? chats)
    {
        var owned = Enumerable.Range(0, FreeCount).ToList();
        var first = FreeCount;
        for (var k = 0; k < StaticStrings.chatMessagesExtended.Length; k++)
        {
            var size = StaticStrings.chatMessagesExtended[k].Length;
            if (PackOwnership.Owns(chats, k))
            {
                owned.AddRange(Enumerable.Range(first, size));
            }

            first += size;
        }

        return owned;
    }

    /// <summary>
    /// The emoji numbers an "Emoji" value gives: picture block 0 for everybody, block i ≥ 1 when the shop's pack
    /// i − 1 is owned.
    /// </summary>
    public static IReadOnlyList<int> OwnedEmoji(string? emoji, int perPack, int packs)
    {
        var owned = new List<int>();
        for (var i = 0; i < packs; i++)
        {
            if (i == 0 || PackOwnership.Owns(emoji, i - 1))
            {
                owned.AddRange(Enumerable.Range(i * perPack, perPack));
            }
        }

        return owned;
    }
}
