/*
 * Builds the menu's shop as a tree of game objects and wires up its controls, keeping no mutable
 * state of its own. In one pass Build makes the hidden window, its three scroll pages and tabs,
 * and then the behaviours for the two paid lists. Those behaviours receive ChatEntry and
 * EmojiEntry as factories: a factory draws a blank entry, hands its texts and button to a
 * controller and returns that controller. GameManager.Instance has to exist before Build runs,
 * because the coin dialog may be registered there. Positions count from the parent's centre with y
 * growing downwards, so (-height / 2) + 60 lies 60 below the top edge.
 */
using System.Numerics;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Core;
using Kavarix.Game.Economy;
using Kavarix.Game.Menu;

using static Kavarix.Game.Layout.LayoutParts;

namespace Kavarix.Game.Layout;

/// <summary>
/// The chat and emoji shop of the menu: the round shop button beside the title and the shop window with three tabs
/// (the free chat set, phrase packs, emoji packs; the emoji tab first), plus the not-enough-coins dialog.
/// </summary>
public static class ShopLayout
{
    public const string ShopButtonName = "ShopButton";
    public const string ShopDialogName = "ShopDialog";
    public const string CloseName = "CloseShopButton";
    public const string NotEnoughCoinsName = "NotEnoughCoinsDialog";
    public const string NotEnoughCoinsOkName = "NotEnoughCoinsOk";
    public const string CoinsName = "ShopCoinsText";
    /// <summary>
    /// ChatEntry gives this same name to whatever entry it makes, as EmojiEntry does with the next
    /// one, so with several packs in a list the name alone does not tell them apart.
    /// </summary>
    public const string ChatEntryName = "ChatPack";
    public const string EmojiEntryName = "EmojiPack";
    public const string BuyButtonName = "BuyButton";
    /// <summary>
    /// The index links a tab to its page: TabNames[i], PageNames[i] and the label at i in Build
    /// belong together, and Build fills lists 0, 1 and 2 as free, phrases and emoji. Add or reorder
    /// entries in all of these places at once, or a tab opens the wrong page or an index runs past
    /// its array.
    /// </summary>
    public static readonly string[] TabNames = ["FreeTab", "PhrasesTab", "EmojiTab"];
    public static readonly string[] PageNames = ["FreePage", "PhrasesPage", "EmojiPage"];

    /// <summary>The names of the paid emoji packs, in shop order (picture blocks 1 to 5).</summary>
    public static readonly string[] EmojiPackNames = ["Cats", "Monsters", "Game day", "Animals", "Signs"];

    /// <summary>
    /// The window's fixed positions in Build, CoinsPill and Tab were worked out for this card size.
    /// Its edges lie at x = -500 and 500 and y = -912 and 912, so a new size means moving those
    /// parts too.
    /// </summary>
    private const float CardWidth = 1000;
    private const float CardHeight = 1824;
    private const float EntryWidth = 920;
    private static readonly Rgba TabSelected = Rgba.Hex("#3D6FE0");
    private static readonly Rgba EntryFace = Rgba.Hex("#1B2B55");
    private static readonly Rgba BubbleFace = Rgba.Hex("#F4F7FF");
    private static readonly Rgba BubbleText = Rgba.Hex("#1B2340");

    /// <summary>
    /// Hands the finished parts back to the caller, who can then open the window or switch tabs
    /// without searching the object tree by name.
    /// </summary>
    public sealed record ShopScreen(MenuDialog Dialog, Button OpenButton, ChangeStoreTabsColor Tabs, AddChatBubbles Phrases, AddEmojiBubbles Emoji, MenuDialog NotEnoughCoins);

    /// <summary>Builds the shop button on <paramref name="menuCanvas"/> and the shop window over <paramref name="root"/>.</summary>
    public static ShopScreen Build(GameObject root, GameObject menuCanvas)
    {
        var open = RoundButton(menuCanvas, ShopButtonName, GameArt.Emoji(3), "Shop", MenuSceneLayout.ToolbarSlot(1), Palette.PanelHighlight);
        var (dialog, card) = Window(root, ShopDialogName, new Vector2(CardWidth, CardHeight));
        var title = Text(card, "Title", "Shop", 64, bold: true, Palette.Text);
        title.GameObject.Position = new Vector2(0, -822);
        title.GameObject.Size = new Vector2(600, 90);
        var close = CloseButton(card);
        close.AddClick(dialog.Hide);
        CoinsPill(card);

        var pages = new GameObject[PageNames.Length];
        var lists = new ScrollList[PageNames.Length];
        for (var i = 0; i < pages.Length; i++)
        {
            // A page spans y = -524 to 896 (186 minus and plus 710). That leaves 32 under the
            // tabs, which end at -556, and 16 above the card's bottom edge at 912.
            pages[i] = card.CreateChild(PageNames[i]);
            pages[i].Position = new Vector2(0, 186);
            pages[i].Size = new Vector2(CardWidth - 16, 1420);
            lists[i] = pages[i].AddBehaviour<ScrollList>();
            // The page is 984 wide, so a padding of 16 on both sides leaves 952, enough for
            // entries of 920.
            lists[i].Padding = 16;
            lists[i].Spacing = 28;
        }

        // The free page can be filled right away because its content does not depend on what the
        // player owns.
        FreePage(lists[0].Content);
        var tabShapes = new ShapeGraphic[TabNames.Length];
        string[] labels = ["Free", "Phrases", "Emoji"];
        var buttons = new Button[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            (tabShapes[i], buttons[i]) = Tab(card, TabNames[i], labels[i], new Vector2(-318 + (i * 318), -608));
        }

        // Tab paints its shape in the dark resting blue, so the first tab has to be given the
        // selected colour here.
        tabShapes[ChangeStoreTabsColor.FirstTab].Color = TabSelected;
        var tabs = card.AddBehaviour(new ChangeStoreTabsColor { tabs = tabShapes });
        // Subscribed before the first SetSelectectedTab call below, so that a Selected raised by
        // that call already reaches the pages. The loop sets the active state of all pages, which
        // leaves exactly one visible for an index from 0 to 2 and none for any other.
        tabs.Selected += selected =>
        {
            for (var i = 0; i < pages.Length; i++)
            {
                pages[i].SetActive(i == selected);
            }
        };
        tabs.SetSelectectedTab(tabs.selected);
        for (var i = 0; i < buttons.Length; i++)
        {
            // A for loop has a single variable i that its lambdas would share, and by the time of
            // a click it would be 3. The copy gives each button its own number.
            var index = i;
            buttons[i].AddClick(() => tabs.SetSelectectedTab(index));
        }

        // The lists are built the first time the window is shown, from the ownership of that moment.
        var phrases = dialog.GameObject.AddBehaviour(new AddChatBubbles { template = ChatEntry, parent = lists[1].Content });
        // EmojiEntry is passed as a method, not called, so no entry exists until the behaviour
        // asks for one. The lists[2] content it is given as parent is that of the emoji page.
        var emoji = dialog.GameObject.AddBehaviour(new AddEmojiBubbles { template = EmojiEntry, parent = lists[2].Content });

        var notEnough = NotEnoughCoinsDialog(root);
        // The pattern matches when the shared dialog is null or already destroyed. A live one
        // stays registered, and the new dialog is then reachable through the returned ShopScreen
        // alone.
        if (GameManager.Instance.dialog is not { IsDestroyed: false })
        {
            GameManager.Instance.dialog = notEnough.GameObject;
        }
        open.AddClick(dialog.Show);
        return new ShopScreen(dialog, open, tabs, phrases, emoji, notEnough);
    }

    /// <summary>
    /// Makes an object covering the root, with a dim layer and a centred card in it, and returns it
    /// switched off so that nothing shows until the dialog's Show is called. Callers place their
    /// content on the returned card, not on the covering object.
    /// </summary>
    private static (MenuDialog Dialog, GameObject Card) Window(GameObject root, string name, Vector2 size)
    {
        var obj = root.CreateChild(name);
        Stretch(obj);
        var dim = Shape(obj, "Dim", ShapeKind.Rectangle, Rgba.Black.WithAlpha(0.6f));
        dim.RaycastTarget = true;
        Stretch(dim.GameObject);
        var card = Card(obj, "Card", Vector2.Zero, size, 48, Palette.Panel);
        // The face takes touches as well, so a tap inside the card stops there and does not fall
        // through to the dim layer, which carries the DismissTap.
        card.face.RaycastTarget = true;
        card.face.GradientBottom = Rgba.Hex("#1E2F5C");
        var dialog = obj.AddBehaviour<MenuDialog>();
        dialog.dim = dim.GameObject;
        dialog.card = card.obj;
        dim.GameObject.AddBehaviour<DismissTap>().dialog = dialog;
        obj.SetActive(false);
        return (dialog, card.obj);
    }

    /// <summary>
    /// Draws a rounded panel with a drop shadow, used for the windows and for the list entries. The
    /// face is returned beside the object because Window still has to change it; the entry builders
    /// ignore it.
    /// </summary>
    private static (GameObject obj, ShapeGraphic face) Card(GameObject parent, string name, Vector2 position, Vector2 size, float radius, Rgba colour)
    {
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = size;
        var shadow = Shape(obj, "Shadow", ShapeKind.RoundedRectangle, Rgba.Black.WithAlpha(0.28f));
        // The shadow is 12 wider and 16 taller than the card and sits 10 lower. It therefore shows
        // 6 at the sides and 18 at the bottom while its top edge stays 2 inside the card, and the
        // radius grows by the same 6 as the sides.
        shadow.CornerRadius = radius + 6;
        shadow.GameObject.Position = new Vector2(0, 10);
        shadow.GameObject.Size = size + new Vector2(12, 16);
        var face = Shape(obj, "Face", ShapeKind.RoundedRectangle, colour);
        Stretch(face.GameObject);
        face.CornerRadius = radius;
        face.OutlineWidth = 2;
        face.OutlineColor = Palette.PanelHighlight;
        return (obj, face);
    }

    /// <summary>
    /// With a card 1000 wide, x is 500 - 92 = 408. The y matches the title's, which puts both on
    /// one line.
    /// </summary>
    private static Button CloseButton(GameObject card) =>
        WindowParts.CloseButton(card, CloseName, new Vector2((CardWidth / 2) - 92, -822));

    private static void CoinsPill(GameObject card)
    {
        var coins = card.CreateChild("CoinsPill");
        coins.Position = new Vector2(0, -716);
        coins.Size = new Vector2(420, 88);
        var pill = coins.AddBehaviour<ShapeGraphic>();
        pill.Kind = ShapeKind.RoundedRectangle;
        // Half the height of 88, which makes the ends of the pill full half circles.
        pill.CornerRadius = 44;
        pill.Color = Palette.BackgroundTop.WithAlpha(0.75f);
        pill.OutlineWidth = 2;
        pill.OutlineColor = Palette.Money.WithAlpha(0.55f);
        Picture(coins, "CoinIcon", GameArt.Coin, new Vector2(-210 + 48, 0), new Vector2(60, 60));
        var amount = Text(coins, CoinsName, "0 INR", 36, bold: true, Palette.Money);
        amount.Horizontal = TextAlign.Start;
        amount.GameObject.Position = new Vector2(44, 0);
        amount.GameObject.Size = new Vector2(300, 60);
        amount.GameObject.AddBehaviour<UpdateCoinsFrameValue>().text = amount;
    }

    /// <summary>
    /// Tabs are 296 wide and Build sets them 318 apart, leaving gaps of 22. The three reach from
    /// -466 to 466 and so stay inside the card. Shape and button are returned separately because
    /// the colour switching needs the one and the click the other.
    /// </summary>
    private static (ShapeGraphic Shape, Button Button) Tab(GameObject card, string name, string label, Vector2 position)
    {
        var obj = card.CreateChild(name);
        obj.Position = position;
        obj.Size = new Vector2(296, 104);
        var shape = obj.AddBehaviour<ShapeGraphic>();
        shape.Kind = ShapeKind.RoundedRectangle;
        shape.CornerRadius = 52;
        shape.Color = new Rgba(0, 51, 120);
        shape.OutlineWidth = 2;
        shape.OutlineColor = Palette.PanelHighlight;
        var text = Text(obj, "Label", label, 40, bold: true, Palette.Text);
        Stretch(text.GameObject);
        return (shape, obj.AddBehaviour<Button>());
    }

    /// <summary>What every player has in the chat: the free phrases and the first emoji block.</summary>
    private static void FreePage(GameObject list)
    {
        var phrases = StaticStrings.chatMessages;
        // Rounds up so that an odd last phrase still gets a row: 7 phrases give (7 + 1) / 2 = 4
        // rows and a panel 150 + 384 = 534 high. Without phrases the panel shrinks to its heading.
        var rows = (phrases.Length + 1) / 2;
        var (panel, _) = Card(list, "FreePhrases", Vector2.Zero, new Vector2(EntryWidth, 150 + (rows * 96)), 32, EntryFace);
        Heading(panel, "Free phrases", "Everybody has these", panel.Size.Y);
        for (var i = 0; i < phrases.Length; i++)
        {
            // Even numbers go left and odd ones right, and the integer division gives the row
            // before it is multiplied. Phrase 5 is in the right column, row 2, so its centre is
            // 150 + 192 = 342 below the top.
            var bubble = Bubble(panel, "Phrase" + i, new Vector2(i % 2 == 0 ? -222 : 222, (-panel.Size.Y / 2) + 150 + (i / 2 * 96)));
            ((TextGraphic)bubble.Children[0].GetBehaviour<TextGraphic>()!).Text = phrases[i];
        }

        var (emoji, _) = Card(list, "FreeEmoji", Vector2.Zero, new Vector2(EntryWidth, 440), 32, EntryFace);
        Heading(emoji, "Free emoji", "Everybody has these", 440);
        for (var j = 0; j < GameArt.EmojiPerPack; j++)
        {
            // EmojiCell places the pictures in a grid of six columns. Picture 7 has column 1 and
            // row 1, so at a height of 440 it lands at x = -210, y = 100. The panel has room for
            // two rows; a third would be centred at 456, beyond its edge.
            Picture(emoji, "Emoji" + j, GameArt.Emoji(j), EmojiCell(j, 440), new Vector2(116, 116));
        }
    }

    /// <summary>
    /// The texts start and end at x = -416 and 416, 44 inside the entry. Their boxes overlap
    /// between 56 and 144, and only the opposite alignment keeps the words apart, so title and
    /// caption should stay short.
    /// </summary>
    private static void Heading(GameObject panel, string title, string caption, float height)
    {
        var name = Text(panel, "Name", title, 48, bold: true, Palette.Text);
        name.Horizontal = TextAlign.Start;
        name.GameObject.Position = new Vector2(-136, (-height / 2) + 60);
        name.GameObject.Size = new Vector2(560, 64);
        var note = Text(panel, "Note", caption, 28, bold: false, Palette.TextSecondary);
        note.Horizontal = TextAlign.End;
        note.GameObject.Position = new Vector2(236, (-height / 2) + 62);
        note.GameObject.Size = new Vector2(360, 44);
    }

    /// <summary>
    /// FreePage reaches the text as Children[0], so the text object must be created before any
    /// other child. The pill's shape sits on the bubble itself and does not count as a child.
    /// </summary>
    private static GameObject Bubble(GameObject parent, string name, Vector2 position)
    {
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = new Vector2(420, 80);
        // The first child carries the text.
        var text = Text(obj, "Text", "", 30, bold: false, BubbleText);
        text.GameObject.Position = new Vector2(0, -2);
        text.GameObject.Size = new Vector2(380, 60);
        var shape = obj.AddBehaviour<ShapeGraphic>();
        shape.Kind = ShapeKind.RoundedRectangle;
        shape.CornerRadius = 40;
        shape.Color = BubbleFace;
        shape.GradientBottom = Rgba.Hex("#DCE4F5");
        shape.RaycastTarget = false;
        return obj;
    }

    /// <summary>
    /// Sits on the same line as the pack's name. The price starts empty; the entry builders pass
    /// the returned text to their controller as priceText.
    /// </summary>
    private static (GameObject Pill, TextGraphic Price) PricePill(GameObject entry, float height)
    {
        var pill = entry.CreateChild("Price");
        pill.Position = new Vector2(330, (-height / 2) + 60);
        pill.Size = new Vector2(200, 76);
        var shape = pill.AddBehaviour<ShapeGraphic>();
        shape.Kind = ShapeKind.RoundedRectangle;
        shape.CornerRadius = 38;
        shape.Color = Palette.BackgroundTop.WithAlpha(0.8f);
        shape.OutlineWidth = 2;
        shape.OutlineColor = Palette.Money.WithAlpha(0.55f);
        Picture(pill, "CoinIcon", GameArt.Coin, new Vector2(-56, 0), new Vector2(52, 52));
        var price = Text(pill, "PriceText", "", 40, bold: true, Palette.Money);
        price.Horizontal = TextAlign.Start;
        price.GameObject.Position = new Vector2(34, 0);
        price.GameObject.Size = new Vector2(100, 56);
        return (pill, price);
    }

    private static (Button Button, TextGraphic Label) BuyButton(GameObject entry, float height)
    {
        var obj = entry.CreateChild(BuyButtonName);
        // Measured from the bottom edge, so it holds for both entry heights: the button ends 84 -
        // 56 = 28 above it. Its right edge at 270 + 160 = 430 lines up with that of the price
        // pill.
        obj.Position = new Vector2(270, (height / 2) - 84);
        obj.Size = new Vector2(320, 112);
        var shadow = Shape(obj, "Shadow", ShapeKind.RoundedRectangle, Rgba.Black.WithAlpha(0.25f));
        shadow.CornerRadius = 64;
        shadow.GameObject.Position = new Vector2(0, 8);
        shadow.GameObject.Size = obj.Size + new Vector2(8, 8);
        var face = Shape(obj, "Face", ShapeKind.RoundedRectangle, Palette.GoldTop);
        Stretch(face.GameObject);
        face.CornerRadius = 60;
        face.GradientBottom = Palette.GoldBottom;
        // The Button behaviour goes on obj, which gets no shape of its own, so the stretched face
        // is set to take the touches.
        face.RaycastTarget = true;
        var label = Text(obj, "Label", "Buy", 44, bold: true, Palette.OnGold);
        Stretch(label.GameObject);
        obj.AddBehaviour(new BuyButtonLook { face = face, label = label });
        return (obj.AddBehaviour<Button>(), label);
    }

    /// <summary>
    /// Makes one phrase pack entry with empty texts and returns the controller that holds
    /// references to them. The pack itself is not known here, so name, price and phrases have to be
    /// set through the controller afterwards.
    /// </summary>
    private static ChatShopController ChatEntry(GameObject list)
    {
        const float height = 560;
        var (entry, _) = Card(list, ChatEntryName, Vector2.Zero, new Vector2(EntryWidth, height), 32, EntryFace);
        var name = Text(entry, "Name", "", 48, bold: true, Palette.Text);
        name.Horizontal = TextAlign.Start;
        name.GameObject.Position = new Vector2(-136, (-height / 2) + 60);
        name.GameObject.Size = new Vector2(560, 64);
        var (_, price) = PricePill(entry, height);
        // The caption below promises 6 phrases, so keep the two in step. Three rows of two end 148
        // + 184 + 40 = 372 below the top, clear of the buy button, which begins at 420.
        var bubbles = new GameObject[6];
        for (var j = 0; j < bubbles.Length; j++)
        {
            bubbles[j] = Bubble(entry, "Bubble" + j, new Vector2(j % 2 == 0 ? -222 : 222, (-height / 2) + 148 + (j / 2 * 92)));
        }

        var caption = Text(entry, "Caption", "6 phrases for the chat", 28, bold: false, Palette.TextSecondary);
        caption.Horizontal = TextAlign.Start;
        caption.GameObject.Position = new Vector2(-226, (height / 2) - 84);
        caption.GameObject.Size = new Vector2(420, 44);
        var (button, label) = BuyButton(entry, height);
        var controller = entry.AddBehaviour(new ChatShopController { priceText = price, chatName = name, button = button, buttonText = label, bubbles = bubbles });
        button.AddClick(controller.buyChat);
        return controller;
    }

    private static EmojiShopController EmojiEntry(GameObject list)
    {
        const float height = 530;
        var (entry, _) = Card(list, EmojiEntryName, Vector2.Zero, new Vector2(EntryWidth, height), 32, EntryFace);
        var name = Text(entry, "Name", "", 48, bold: true, Palette.Text);
        name.Horizontal = TextAlign.Start;
        name.GameObject.Position = new Vector2(-136, (-height / 2) + 60);
        name.GameObject.Size = new Vector2(560, 64);
        var (_, price) = PricePill(entry, height);
        // Stretched over the entry so that the positions from EmojiCell, which are worked out from
        // the entry's height, also hold inside this child.
        var pictures = entry.CreateChild("Pictures");
        Stretch(pictures);
        // Captured by pictureTemplate, so it lives on with the entry and counts the pictures made.
        // C# evaluates arguments from left to right, so the name uses the old value and EmojiCell
        // takes it before the increase: the first call gives Emoji0 in cell 0, the second Emoji1
        // in cell 1. Another entry has its own counter from 0. It never goes back, so a 13th
        // picture would land in a third row, over the caption and button.
        var count = 0;
        var caption = Text(entry, "Caption", "12 emoji for the chat", 28, bold: false, Palette.TextSecondary);
        caption.Horizontal = TextAlign.Start;
        caption.GameObject.Position = new Vector2(-226, (height / 2) - 84);
        caption.GameObject.Size = new Vector2(420, 44);
        var (button, label) = BuyButton(entry, height);
        var controller = entry.AddBehaviour(new EmojiShopController
        {
            priceText = price,
            chatName = name,
            button = button,
            buttonText = label,
            parent = pictures,
            packNames = EmojiPackNames,
            pictureTemplate = parent => Picture(parent, "Emoji" + count, GameArt.Emoji(0), EmojiCell(count++, height), new Vector2(116, 116)),
        });
        button.AddClick(controller.buyEmoji);
        return controller;
    }

    /// <summary>Picture j of a pack: six to a row, two rows under the entry's heading.</summary>
    private static Vector2 EmojiCell(int j, float height) => new(-350 + (j % 6 * 140), (-height / 2) + 184 + (j / 6 * 136));

    /// <summary>
    /// Uses the same window frame as the shop but is a separate object under the root, so OK hides
    /// this dialog and leaves the shop window as it was.
    /// </summary>
    private static MenuDialog NotEnoughCoinsDialog(GameObject root)
    {
        var (dialog, card) = Window(root, NotEnoughCoinsName, new Vector2(880, 560));
        Picture(card, "Coin", GameArt.Coin, new Vector2(0, -170), new Vector2(110, 110));
        var title = Text(card, "Title", "Not enough coins", 56, bold: true, Palette.Text);
        title.GameObject.Position = new Vector2(0, -66);
        title.GameObject.Size = new Vector2(800, 80);
        var text = Text(card, "Text", "You don't have enough coins for this yet.", 32, bold: false, Palette.TextSecondary);
        text.GameObject.Position = new Vector2(0, 10);
        text.GameObject.Size = new Vector2(800, 50);
        var ok = card.CreateChild(NotEnoughCoinsOkName);
        ok.Position = new Vector2(0, 150);
        ok.Size = new Vector2(400, 120);
        var face = Shape(ok, "Face", ShapeKind.RoundedRectangle, Palette.GoldTop);
        Stretch(face.GameObject);
        face.CornerRadius = 60;
        face.GradientBottom = Palette.GoldBottom;
        face.RaycastTarget = true;
        var label = Text(ok, "Label", "OK", 44, bold: true, Palette.OnGold);
        Stretch(label.GameObject);
        ok.AddBehaviour<Button>().AddClick(dialog.Hide);
        return dialog;
    }
}
