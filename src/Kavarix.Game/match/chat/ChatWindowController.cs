using System.Globalization;
using System.Numerics;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Menu;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Match.Chat;

/// <summary>
/// The chat panel of the game scene: the phrases and emoji the player owns (the free ones and the packs his
/// record holds, as the server keeps them), built once on the first frame. A tap sends the phrase's catalogue
/// number or the emoji's picture number to the room and shows it in the player's own bubble.
/// </summary>
public sealed class ChatWindowController : Behaviour
{
    /// <summary>Seconds after a message before the next one can be sent.</summary>
    public const double SendCooldownSeconds = 1.0;

    public const int PhrasesPerRow = 2;
    public const int EmojiPerRow = 6;

    public ScrollList gridView = null!;
    public ScrollList horizontalEmojiView = null!;

    /// <summary>Makes one phrase button in a row.</summary>
    public Func<GameObject, string, Button> ChatMessageButtonPrefab = null!;

    /// <summary>Makes one emoji button in a row.</summary>
    public Func<GameObject, Picture, Button> ChatEmojiButtonPrefab = null!;

    public GameObject ChatButton = null!;
    public GameObject chatWindow = null!;
    public GameObject? myChatBubble;
    public GameObject? myChatBubbleText;
    public GameObject? myChatBubbleImage;
    public GameGUIController match = null!;
    public Picture[] emojiSprites = [];
    public int emojiPerPack = GameArt.EmojiPerPack;
    public int packsCount = 6;

    /// <summary>Row height of the phrase grid and of the emoji grid.</summary>
    public float phraseRowHeight = 120;
    public float emojiRowHeight = 128;

    private double lastSent = double.NegativeInfinity;

    /// <summary>The phrases on the panel, by catalogue number, in button order.</summary>
    public IReadOnlyList<int> Phrases { get; private set; } = [];

    /// <summary>The emoji on the panel, by picture number, in button order.</summary>
    public IReadOnlyList<int> Emoji { get; private set; } = [];

    protected override void FirstFrame()
    {
        var holder = StaticGameVariablesController.Find(Loop);
        emojiSprites = holder is { emoji.Length: > 0 } ? holder.emoji : [.. Enumerable.Range(0, GameArt.EmojiCount).Select(GameArt.Emoji)];
        emojiPerPack = holder?.emojiPerPack ?? GameArt.EmojiPerPack;
        packsCount = Math.Min(holder?.packsCount ?? GameArt.EmojiPacks, emojiSprites.Length / Math.Max(emojiPerPack, 1));
        match.chatInbox.EmojiPictures = emojiSprites;

        var record = GameManager.Instance.myPlayerData;
        Phrases = ChatCatalogue.OwnedPhrases(record.GetChats());
        Emoji = ChatCatalogue.OwnedEmoji(record.GetEmoji(), emojiPerPack, packsCount);
        GameObject? row = null;
        for (var i = 0; i < Phrases.Count; i++)
        {
            var phrase = Phrases[i];
            row = Row(gridView, row, i, PhrasesPerRow, phraseRowHeight);
            ChatMessageButtonPrefab(row, ChatCatalogue.Phrase(phrase)!).AddClick(() => SendMessageEvent(phrase));
        }

        row = null;
        for (var i = 0; i < Emoji.Count; i++)
        {
            var number = Emoji[i];
            row = Row(horizontalEmojiView, row, i, EmojiPerRow, emojiRowHeight);
            ChatEmojiButtonPrefab(row, emojiSprites[number]).AddClick(() => SendMessageEventEmoji(number));
        }
    }

    /// <summary>Sends phrase <paramref name="phrase"/> (its catalogue number) and shows it in the own bubble.</summary>
    public void SendMessageEvent(int phrase)
    {
        if (ChatCatalogue.Phrase(phrase) is not { } text || !CooledDown())
        {
            return;
        }

        Loop.Log.Line("Button Clicked " + text);
        Send(EnumPhoton.SendChatMessage, phrase);
        ChatBubble.Show(myChatBubble, myChatBubbleText, myChatBubbleImage, text, null);
    }

    /// <summary>Sends emoji picture <paramref name="number"/> and shows it in the own bubble.</summary>
    public void SendMessageEventEmoji(int number)
    {
        if (number < 0 || number >= emojiSprites.Length || !CooledDown())
        {
            return;
        }

        Loop.Log.Line("Button Clicked " + number.ToString(CultureInfo.InvariantCulture));
        Send(EnumPhoton.SendChatEmojiMessage, number);
        ChatBubble.Show(myChatBubble, myChatBubbleText, myChatBubbleImage, null, emojiSprites[number]);
    }

    /// <summary>
    /// After the panel opened or closed: a keyboard player lands on its first phrase, or back on the chat button.
    /// </summary>
    public void FollowWithKeyboard()
    {
        var keyboard = Loop.Keyboard;
        if (!keyboard.InUse)
        {
            return;
        }

        var target = chatWindow.ActiveSelf
            ? gridView.Content.GetBehavioursInChildren<Button>().FirstOrDefault()
            : ChatButton.GetBehaviour<Button>();
        keyboard.Focus(target);
    }

    private bool CooledDown()
    {
        var now = Loop.Clock.UnscaledTime;
        if (now - lastSent < SendCooldownSeconds)
        {
            return false;
        }

        lastSent = now;
        return true;
    }

    private void Send(byte code, int number)
    {
        if (!GameManager.Instance.offlineMode)
        {
            match.realtime.RaiseEvent(code, EventContent.FromText(number.ToString(CultureInfo.InvariantCulture) + ";" + match.myId));
        }

        if (chatWindow.ActiveSelf)
        {
            match.ShowHideChatWindow();
            FollowWithKeyboard();
        }
    }

    // Buttons fill rows of the list left to right; a new row is started when the last one is full.
    private static GameObject Row(ScrollList list, GameObject? last, int index, int perRow, float height)
    {
        if (last is not null && index % perRow != 0)
        {
            return last;
        }

        var row = list.Content.CreateChild("Row" + (index / perRow).ToString(CultureInfo.InvariantCulture));
        row.Size = new Vector2(list.GameObject.ResolvedSize.X - (2 * list.Padding), height);
        return row;
    }
}
