using System.Globalization;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;

namespace Kavarix.Game.Economy;

/// <summary>One shop entry of a phrase pack: its name, price, preview bubbles and buy button.</summary>
public sealed class ChatShopController : Behaviour
{
    public TextGraphic? priceText;
    public TextGraphic? chatName;
    public Button? button;
    public TextGraphic? buttonText;
    public int price;
    public int index;

    /// <summary>Preview bubbles, one per phrase (at least 6); the first child of each carries the text.</summary>
    public GameObject[] bubbles = [];

    /// <summary>A price as the shop shows it: "0,0" with blanks for the separators, no currency (10 → "10", 5 → "05").</summary>
    public static string FormatPrice(int coins) => coins.ToString("0,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    public void fillData(int i)
    {
        index = i;
        price = StaticStrings.chatPrices[i];
        if (priceText is not null)
        {
            priceText.Text = FormatPrice(price);
        }

        if (chatName is not null)
        {
            chatName.Text = StaticStrings.chatNames[i];
        }

        var phrases = StaticStrings.chatMessagesExtended[i];
        for (var j = 0; j < bubbles.Length; j++)
        {
            var shown = j < phrases.Length;
            bubbles[j].SetActive(shown);
            if (shown && bubbles[j].Children.Count > 0 && bubbles[j].Children[0].GetBehaviour<TextGraphic>() is { } text)
            {
                text.Text = phrases[j];
            }
        }

        var chats = GameManager.Instance.myPlayerData.Text(MyPlayerData.ChatsKey);
        if (PackOwnership.Owns(chats, i))
        {
            PackPurchases.ShowOwned(button, buttonText);
        }
    }

    public void buyChat() => PackPurchases.Buy(MyPlayerData.ChatsKey, index, price, button, buttonText);

    /// <summary>The emoji pack's buy steps, for an entry that offers an emoji pack with this controller.</summary>
    public void buyEmoji() => PackPurchases.Buy(MyPlayerData.EmojiKey, index, StaticStrings.emojisPrices[index], button, buttonText);
}
