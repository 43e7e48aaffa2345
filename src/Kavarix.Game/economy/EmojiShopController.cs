/*
 * Fills one emoji pack entry from the shared emoji table, the price list and the player's record.
 * AddEmojiBubbles creates the entry and calls fillData with its pack number; that call stores the
 * index and price which buyEmoji later hands to PackPurchases, so it has to come first. Prices,
 * names and ownership use the shop number itself, and the pictures alone are shifted by one block.
 */
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Menu;

namespace Kavarix.Game.Economy;

/// <summary>One shop entry of an emoji pack: shop pack i previews picture block i + 1 (block 0 is free for everybody).</summary>
public sealed class EmojiShopController : Behaviour
{
    public TextGraphic? priceText;
    public TextGraphic? chatName;
    public Button? button;
    public TextGraphic? buttonText;
    public int price;
    public int index;
    public GameObject[] bubbles = [];

    /// <summary>Container of the preview pictures.</summary>
    public GameObject? parent;

    /// <summary>Makes one preview picture inside the given container.</summary>
    public Func<GameObject, PictureGraphic>? pictureTemplate;

    /// <summary>The names shown for the paid packs; layout data.</summary>
    public string[] packNames = [];

    public Picture[] emojiSprites = [];
    public int emojiPerPack;
    public int packsCount;

    public void fillData(int i)
    {
        var holder = StaticGameVariablesController.Find(Loop);
        emojiSprites = holder?.emoji ?? [];
        emojiPerPack = holder?.emojiPerPack ?? 0;
        packsCount = holder?.packsCount ?? 0;
        index = i;
        price = StaticStrings.emojisPrices[i];
        if (priceText is not null)
        {
            priceText.Text = ChatShopController.FormatPrice(price);
        }

        if (chatName is not null && i < packNames.Length)
        {
            chatName.Text = packNames[i];
        }

        // Pictures are added without clearing earlier ones, so a second fillData on the same entry
        // would append another set.
        if (parent is not null && pictureTemplate is not null)
        {
            for (var j = 0; j < emojiPerPack; j++)
            {
                // With 12 pictures per pack, shop pack 0 covers 12 to 23 and pack 1 covers 24 to
                // 35; numbers past the end of the array are skipped.
                var n = (emojiPerPack * (i + 1)) + j;
                if (n < emojiSprites.Length)
                {
                    pictureTemplate(parent).Picture = emojiSprites[n];
                }
            }
        }

        var emoji = GameManager.Instance.myPlayerData.Text(MyPlayerData.EmojiKey);
        if (PackOwnership.Owns(emoji, i))
        {
            PackPurchases.ShowOwned(button, buttonText);
        }
    }

    public void buyEmoji() => PackPurchases.Buy(MyPlayerData.EmojiKey, index, price, button, buttonText);
}
