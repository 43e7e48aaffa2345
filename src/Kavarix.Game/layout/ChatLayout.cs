/*
 * Builds the chat objects for four seats and connects them to the match and to a
 * ChatWindowController. Build makes the bubbles first, because seat 0's bubble is later handed to
 * the controller as its own, then the window, the button and the controller. Opening and closing
 * goes through match.ShowHideChatWindow, which both the chat button and the dimmed backdrop call.
 * PhraseButton and EmojiButton are passed on as factories that add one button to a given row.
 * Bubbles and window are left inactive.
 */
using System.Numerics;
using Kavarix.Engine.Animation;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Match;
using Kavarix.Game.Match.Chat;

using static Kavarix.Game.Layout.LayoutParts;

namespace Kavarix.Game.Layout;

/// <summary>
/// The game scene's chat: a speech bubble beside every seat, the panel of phrases and emoji, and the button that
/// opens and closes it (bottom left, beside the leave button).
/// </summary>
public static class ChatLayout
{
    public const string ChatButtonName = "ChatButton";
    public const string ChatWindowName = "ChatWindow";
    public const string PhraseListName = "ChatPhrases";
    public const string EmojiListName = "ChatEmoji";

    /// <summary>Seconds a bubble stays up, its pop-in and fade-out included.</summary>
    public const float BubbleSeconds = 3f;

    private const float PanelWidth = 984;
    private const float ListWidth = 920;

    public static string BubbleName(int slot) => "ChatBubble" + slot;

    /// <summary>
    /// Fills the match's three bubble collections by index rather than creating them, so they must
    /// exist before this call. The match and the returned controller end up sharing the same
    /// window, button and seat 0 bubble objects.
    /// </summary>
    public static ChatWindowController Build(GameObject root, GameGUIController match)
    {
        for (var slot = 0; slot < 4; slot++)
        {
            var (bubble, text, image) = BuildBubble(root, slot);
            match.PlayersChatBubbles[slot] = bubble;
            match.PlayersChatBubblesText[slot] = text;
            match.PlayersChatBubblesImage[slot] = image;
        }

        var window = BuildWindow(root, match, out var phrases, out var emoji);
        var button = BuildButton(root, match);
        var chat = root.CreateChild("Chat").AddBehaviour<ChatWindowController>();
        // BuildButton has already added match.ShowHideChatWindow, so a press runs two handlers.
        // This one has to wait until here, because the controller did not exist when the button
        // was built.
        button.GetRequiredBehaviour<Button>().AddClick(chat.FollowWithKeyboard);
        match.ChatWindow = window;
        match.ChatButton = button;

        chat.match = match;
        chat.chatWindow = window;
        chat.ChatButton = button;
        chat.gridView = phrases;
        chat.horizontalEmojiView = emoji;
        // Reads back what the loop stored for slot 0, so the loop must have run by now.
        chat.myChatBubble = match.PlayersChatBubbles[0];
        chat.myChatBubbleText = match.PlayersChatBubblesText[0];
        chat.myChatBubbleImage = match.PlayersChatBubblesImage[0];
        chat.phraseRowHeight = 112;
        // The emoji discs are 120 high, so a row of 132 leaves 6 above and below them; phrase
        // buttons take the full height of their row instead.
        chat.emojiRowHeight = 132;
        chat.ChatMessageButtonPrefab = PhraseButton;
        chat.ChatEmojiButtonPrefab = EmojiButton;
        window.SetActive(false);
        return chat;
    }

    private static GameObject BuildButton(GameObject root, GameGUIController match)
    {
        var obj = root.CreateChild(ChatButtonName);
        obj.AnchorMin = obj.AnchorMax = new Vector2(0, 1);
        // Measured from the bottom left corner to the button's centre: 48 plus half the width puts
        // the left edge at 48, and -110 plus half the height puts the bottom edge 50 above the
        // screen's.
        obj.Position = new Vector2(48 + 140, -110);
        obj.Size = new Vector2(280, 120);
        var shape = obj.AddBehaviour<ShapeGraphic>();
        shape.Kind = ShapeKind.RoundedRectangle;
        shape.CornerRadius = 60;
        shape.Color = Palette.GoldTop;
        shape.GradientBottom = Palette.GoldBottom;
        var label = Text(obj, "Label", "CHAT", 44, bold: true, Palette.OnGold);
        Stretch(label.GameObject);
        obj.AddBehaviour<Button>().AddClick(match.ShowHideChatWindow);
        return obj;
    }

    private static GameObject BuildWindow(GameObject root, GameGUIController match, out ScrollList phrases, out ScrollList emoji)
    {
        var window = root.CreateChild(ChatWindowName);
        Stretch(window);
        // A tap beside the panel closes it, like the chat button does.
        var dim = window.AddBehaviour<ShapeGraphic>();
        dim.Color = Rgba.Black.WithAlpha(0.6f);
        dim.RaycastTarget = true;
        window.AddBehaviour<Button>().AddClick(match.ShowHideChatWindow);

        var card = Shape(window, "Card", ShapeKind.RoundedRectangle, Palette.Panel);
        card.GameObject.Size = new Vector2(PanelWidth, 1300);
        card.GameObject.Position = new Vector2(0, -40);
        card.CornerRadius = 32;
        card.OutlineWidth = 2;
        card.OutlineColor = Palette.PanelHighlight;
        card.RaycastTarget = true;
        var title = Text(card.GameObject, "Title", "Chat", 64, bold: true, Palette.Text);
        title.GameObject.Size = new Vector2(800, 90);
        title.GameObject.Position = new Vector2(0, -570);

        // The numbers stack the two lists inside the card, whose half height is 650. Phrases fill
        // -430 to 130, the emoji caption is centred at 170, and the emoji fill 210 to 602, leaving
        // 48 at the bottom. Changing one height means moving what follows.
        phrases = List(card.GameObject, PhraseListName, "Phrases", -470, 560);
        emoji = List(card.GameObject, EmojiListName, "Emoji", 170, 392);
        return window;
    }

    /// <summary>
    /// Lays out a caption centred at top, a tinted well starting 40 below it, and the scroll list
    /// exactly over the well. The well and the list are siblings, so their size and position have
    /// to be kept equal.
    /// </summary>
    private static ScrollList List(GameObject card, string name, string caption, float top, float height)
    {
        var label = Text(card, name + "Caption", caption, 36, bold: true, Palette.TextSecondary);
        label.Horizontal = TextAlign.Start;
        label.GameObject.Size = new Vector2(ListWidth, 50);
        label.GameObject.Position = new Vector2(0, top);
        var well = Shape(card, name + "Well", ShapeKind.RoundedRectangle, Palette.BackgroundTop.WithAlpha(0.55f));
        well.CornerRadius = 28;
        well.GameObject.Size = new Vector2(ListWidth, height);
        well.GameObject.Position = new Vector2(0, top + 40 + (height / 2));
        var listObject = card.CreateChild(name);
        listObject.Size = new Vector2(ListWidth, height);
        listObject.Position = well.GameObject.Position;
        // An invisible surface that still takes raycasts, so the list can be touched where no
        // button covers it.
        var surface = listObject.AddBehaviour<ShapeGraphic>();
        surface.Color = Rgba.Transparent;
        surface.RaycastTarget = true;
        var list = listObject.AddBehaviour<ScrollList>();
        list.Padding = 20;
        list.Spacing = 16;
        return list;
    }

    private static Button PhraseButton(GameObject row, string phrase)
    {
        // Counted before the new child is added, so the first button gets column 0. This relies on
        // the row holding nothing but these buttons.
        var column = row.Children.Count;
        // Takes off a single gap of 24, which fits two buttons to a row. A row 880 wide then gives
        // 428 each, with centres at 214 and 666, and the second ends exactly at 880.
        var width = (row.Size.X - 24) / ChatWindowController.PhrasesPerRow;
        var obj = row.CreateChild("Phrase");
        obj.AnchorMin = obj.AnchorMax = new Vector2(0, 0.5f);
        obj.Position = new Vector2((width / 2) + (column * (width + 24)), 0);
        obj.Size = new Vector2(width, row.Size.Y);
        var shape = obj.AddBehaviour<ShapeGraphic>();
        shape.Kind = ShapeKind.RoundedRectangle;
        shape.CornerRadius = row.Size.Y / 2;
        shape.Color = Palette.Panel;
        shape.OutlineWidth = 3;
        shape.OutlineColor = Palette.SecondaryOutline;
        var text = Text(obj, "Text", phrase, 30, bold: true, Palette.SecondaryText);
        text.GameObject.Size = new Vector2(width - 48, row.Size.Y - 16);
        text.WordWrap = true;
        return obj.AddBehaviour<Button>();
    }

    private static Button EmojiButton(GameObject row, Picture picture)
    {
        var column = row.Children.Count;
        const float size = 120;
        // Shares the leftover width among the gaps so that the first and last discs touch the
        // row's ends. With six to a row 880 wide, 160 is left and each gap is 32. At least two per
        // row are needed, or the divisor is zero.
        var gap = (row.Size.X - (ChatWindowController.EmojiPerRow * size)) / (ChatWindowController.EmojiPerRow - 1);
        var obj = row.CreateChild("Emoji");
        obj.AnchorMin = obj.AnchorMax = new Vector2(0, 0.5f);
        obj.Position = new Vector2((size / 2) + (column * (size + gap)), 0);
        obj.Size = new Vector2(size, size);
        var disc = obj.AddBehaviour<ShapeGraphic>();
        disc.Kind = ShapeKind.Ellipse;
        disc.Color = Palette.PanelHighlight.WithAlpha(0.6f);
        Picture(obj, "Picture", picture, Vector2.Zero, new Vector2(96, 96));
        return obj.AddBehaviour<Button>();
    }

    private static (GameObject Bubble, GameObject Text, GameObject Image) BuildBubble(GameObject root, int slot)
    {
        // Together the two flags place the seats: 0 bottom left, 1 top left, 2 top right, 3 bottom
        // right.
        var left = slot is 0 or 1;
        var top = slot is 1 or 2;
        var bubble = root.CreateChild(BubbleName(slot));
        bubble.AnchorMin = bubble.AnchorMax = Vector2.Zero;
        bubble.Size = new Vector2(400, 150);
        // The tail's tip rests on the avatar's timer ring, and the bubble grows out of it.
        bubble.Pivot = new Vector2(left ? 0.12f : 0.88f, top ? 0f : 1f);
        // This is where the pivot lands, not the centre. The two x values mirror about 540. A top
        // bubble hangs down from 427 to 577, and a bottom one stands from 1315 to 1465.
        bubble.Position = new Vector2(left ? 166 : 914, top ? 427 : 1465);

        var shadow = Shape(bubble, "Shadow", ShapeKind.RoundedRectangle, Palette.Shadow);
        Stretch(shadow.GameObject);
        shadow.GameObject.Position = new Vector2(0, 8);
        shadow.CornerRadius = 40;
        var tail = Shape(bubble, "Tail", ShapeKind.Polygon, Palette.Text);
        tail.GameObject.Size = new Vector2(56, 44);
        tail.GameObject.AnchorMin = tail.GameObject.AnchorMax = new Vector2(left ? 0.12f : 0.88f, top ? 0f : 1f);
        // Shifting the 44 high tail by 18 leaves its tip 40 outside the bubble and tucks 4 under
        // the card, which is created later and covers the seam.
        tail.GameObject.Position = new Vector2(0, top ? -18 : 18);
        tail.Points = top
            ? [new Vector2(left ? 0.1f : 0.9f, 0), new Vector2(0.05f, 1), new Vector2(0.95f, 1)]
            : [new Vector2(0.05f, 0), new Vector2(0.95f, 0), new Vector2(left ? 0.1f : 0.9f, 1)];
        var card = Shape(bubble, "Card", ShapeKind.RoundedRectangle, Palette.Text);
        Stretch(card.GameObject);
        card.CornerRadius = 40;

        var text = Text(bubble, "Text", "", 34, bold: true, Palette.BackgroundBottom);
        text.GameObject.Size = new Vector2(352, 124);
        text.WordWrap = true;
        var image = Picture(bubble, "Image", GameArt.Emoji(0), Vector2.Zero, new Vector2(112, 112)).GameObject;

        // Turns progress t into seconds. Scale eases from 0.5 to 1 in the first 0.2 s: at 0.1 s,
        // grow is 0.5, ease 0.75 and scale 0.875. Opacity stays 1 until 2.75 s, then falls to 0 at
        // 3 s.
        bubble.AddBehaviour<Animator>().Define(ChatBubble.AnimationName, BubbleSeconds, (obj, t) =>
        {
            var seconds = t * BubbleSeconds;
            var grow = Math.Clamp(seconds / 0.2f, 0, 1);
            var ease = 1 - ((1 - grow) * (1 - grow));
            obj.Scale = Vector2.One * (0.5f + (0.5f * ease));
            obj.Opacity = Math.Clamp((BubbleSeconds - seconds) / 0.25f, 0, 1);
        });
        // Without this the bubble would remain active at opacity 0 once the animation ends.
        bubble.GetBehaviour<Animator>()!.OnEnd(ChatBubble.AnimationName, () => bubble.SetActive(false));
        bubble.SetActive(false);
        return (bubble, text.GameObject, image);
    }
}
