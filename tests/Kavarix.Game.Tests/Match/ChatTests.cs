/*
 * Drives the in-match chat from Alice's device: what the panel offers, what a tap sends, and which
 * received messages show in which bubble. ChatTable builds the scene for each test. It joins three
 * clients to a linked room, opens a four-seat match with Bob as the named opponent, and runs one
 * frame. Outgoing messages are read from Alice's sent list, and incoming ones are put into her
 * inbox, delivered and followed by a frame. A message travels as "number;sender", where the number
 * points into a phrase or emoji catalogue.
 */
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Match.Chat;
using Kavarix.Services.Backend;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Tests.Match;

public sealed class ChatTests
{
    // The panel offers the free phrases and emoji block, then what the record's pack keys own, pack by pack.
    [Theory]
    [InlineData(null, null, new int[0], new[] { 0 })]
    [InlineData("", "error", new int[0], new[] { 0 })]
    [InlineData("", ";'0'", new int[0], new[] { 0, 1 })]
    [InlineData(";'5'", "", new[] { 5 }, new[] { 0 })]
    [InlineData(";'3';'1'", ";'4';'2'", new[] { 1, 3 }, new[] { 0, 3, 5 })]
    [InlineData(";'11'", ";'10'", new int[0], new[] { 0 })]
    [InlineData("'0''1''2''3''4''5'", "'0''1''2''3''4'", new[] { 0, 1, 2, 3, 4, 5 }, new[] { 0, 1, 2, 3, 4, 5 })]
    public void The_panel_holds_the_free_phrases_and_emoji_and_the_owned_packs(string? chats, string? emoji, int[] phrasePacks, int[] emojiBlocks)
    {
        // A pack is owned when its number stands in single quotes: '11' does not count as pack 1,
        // and "error" owns nothing. Packs come out in number order, so ";'3';'1'" gives 1, 3.
        // Emoji pack k is block k + 1, as block 0 is free: ";'4';'2'" gives blocks 0, 3 and 5.
        var table = new ChatTable(record: (chats, emoji));
        table.Scene.Host.Tap(ChatLayout.ChatButtonName);

        var expectedPhrases = StaticStrings.chatMessages.Concat(phrasePacks.SelectMany(k => StaticStrings.chatMessagesExtended[k]));
        Assert.Equal(expectedPhrases, table.ButtonTexts(ChatLayout.PhraseListName));
        // Block i covers the EmojiPerPack numbers starting at i * EmojiPerPack.
        var expectedEmoji = emojiBlocks.SelectMany(i => Enumerable.Range(i * GameArt.EmojiPerPack, GameArt.EmojiPerPack)).ToList();
        Assert.Equal(expectedEmoji, table.Chat.Emoji);
        Assert.Equal(expectedEmoji.Select(GameArt.Emoji), table.ButtonPictures(ChatLayout.EmojiListName));
        // While the panel is open, the button that opened it reads "X"; once closed, it reads
        // "CHAT" again.
        Assert.Equal("X", table.Scene.Host.TextOf(ChatLayout.ChatButtonName));
    }

    [Fact]
    public void Offline_a_tapped_phrase_shows_in_the_own_bubble_and_nothing_is_sent()
    {
        var table = new ChatTable(offline: true);
        table.Scene.Host.Tap(ChatLayout.ChatButtonName);
        table.TapPhrase(StaticStrings.chatMessages[4]);

        // Both chat codes are ruled out, while other events may still be in the list.
        Assert.DoesNotContain(table.Alice.Sent, e => e.Code is EnumPhoton.SendChatMessage or EnumPhoton.SendChatEmojiMessage);
        Assert.Equal(StaticStrings.chatMessages[4], table.BubbleText(0));
        // Picking a phrase also closes the panel, so a test must tap the button again before the
        // next one.
        Assert.False(table.Scene.Match.ChatWindow!.ActiveSelf);
        Assert.Equal("CHAT", table.Scene.Host.TextOf(ChatLayout.ChatButtonName));
    }

    [Fact]
    public void Online_a_phrase_goes_out_as_its_catalogue_number_and_an_emoji_as_its_picture_number()
    {
        var table = new ChatTable(record: (";'2'", ";'0'"));
        table.Scene.Host.Tap(ChatLayout.ChatButtonName);
        var phrase = StaticStrings.chatMessagesExtended[2][1];
        table.TapPhrase(phrase);
        Assert.Equal(phrase, table.BubbleText(0));

        // Without this wait the emoji would fall into the cooldown of the phrase and not be sent.
        table.Scene.Host.Seconds(ChatWindowController.SendCooldownSeconds);
        table.Scene.Host.Tap(ChatLayout.ChatButtonName);
        // The record owns emoji pack 0, so blocks 0 and 1 are listed without a gap and the
        // button's position, counted from 0, equals its picture number.
        var emoji = table.Chat.horizontalEmojiView.Content.GetBehavioursInChildren<Button>().ElementAt(13);
        table.Scene.Host.Tap(emoji.GameObject);

        var sent = table.Alice.Sent.Where(e => e.Code is EnumPhoton.SendChatMessage or EnumPhoton.SendChatEmojiMessage)
            .Select(e => e.Code + ":" + e.Content.TextValue);
        // The free phrases, six each for packs 0 and 1, then index 1 within pack 2. Packs that
        // Alice does not own are counted too, so a number means the same phrase whatever the
        // sender or receiver owns.
        var number = ChatCatalogue.FreeCount + 6 + 6 + 1;
        Assert.Equal([$"175:{number};alice", "176:13;alice"], sent);
        Assert.Equal(phrase, ChatCatalogue.Phrase(number));
        // The emoji takes over the same bubble, so the phrase's text must be hidden.
        Assert.False(table.Bubble(0).Text!.ActiveSelf);
        Assert.Same(GameArt.Emoji(13), table.Bubble(0).Picture!.Picture);
    }

    // Bob is seated and sends from his own device (actor 2); carol (actor 3) is in the room without a seat.
    [Theory]
    [InlineData(EnumPhoton.SendChatMessage, "3;bob", 2, "phrase 3")]
    [InlineData(EnumPhoton.SendChatMessage, "3;bob;extra", 2, "phrase 3")]
    [InlineData(EnumPhoton.SendChatMessage, "53;bob", 2, "phrase 53")]
    [InlineData(EnumPhoton.SendChatMessage, "3;alice", 2, null)]
    [InlineData(EnumPhoton.SendChatMessage, "3;bob", 3, null)]
    [InlineData(EnumPhoton.SendChatMessage, "3;carol", 3, null)]
    [InlineData(EnumPhoton.SendChatMessage, "3;bob", 9, null)]
    [InlineData(EnumPhoton.SendChatMessage, "54;bob", 2, null)]
    [InlineData(EnumPhoton.SendChatMessage, "-1;bob", 2, null)]
    [InlineData(EnumPhoton.SendChatMessage, "Hello;bob", 2, null)]
    [InlineData(EnumPhoton.SendChatMessage, "3", 2, null)]
    [InlineData(EnumPhoton.SendChatMessage, "99999999999;bob", 2, null)]
    [InlineData(EnumPhoton.SendChatEmojiMessage, "13;bob", 2, "emoji 13")]
    [InlineData(EnumPhoton.SendChatEmojiMessage, "500;bob", 2, "emoji 71")]
    [InlineData(EnumPhoton.SendChatEmojiMessage, "-2;bob", 2, null)]
    [InlineData(EnumPhoton.SendChatEmojiMessage, "1x;bob", 2, null)]
    [InlineData(EnumPhoton.SendChatEmojiMessage, "13;alice", 2, null)]
    public void A_message_shows_in_its_senders_bubble_only_when_his_device_sent_a_catalogue_number(byte code, string content, int actor, string? shown)
    {
        // The name must belong to the sending actor: Bob's name from actor 3 or from the unknown
        // actor 9 is dropped, as is Alice's from Bob. Carol is genuine but has no seat. Parts
        // after the name are ignored. Phrase 53 is the last one and 54 is dropped, whereas an
        // emoji number that is too high is cut to the last picture, 71. Negative, non-numeric or
        // oversized numbers show nothing.
        var table = new ChatTable();
        table.Receive(new RealtimeEvent(code, EventContent.FromText(content), actor));

        var bob = table.Scene.Match.GetPlayerPosition("bob");
        // Collects the visible bubbles of all seats, so a message that appears at the wrong seat
        // fails as well.
        var bubbles = table.Scene.Match.playerObjects.Select(p => p.ChatBubble).Where(b => b!.ActiveSelf).ToList();
        if (shown is null)
        {
            Assert.Empty(bubbles);
            return;
        }

        Assert.Same(table.Scene.Match.playerObjects[bob].ChatBubble, Assert.Single(bubbles));
        // The expected value holds kind and number in one string: "emoji 71" gives 71.
        var number = int.Parse(shown.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        var bubble = table.SeatBubble(bob);
        if (shown.StartsWith("phrase", StringComparison.Ordinal))
        {
            Assert.Equal(ChatCatalogue.Phrase(number), bubble.Text!.GetBehaviour<TextGraphic>()!.Text);
            Assert.False(bubble.Picture!.GameObject.ActiveSelf);
        }
        else
        {
            Assert.Same(GameArt.Emoji(number), bubble.Picture!.Picture);
            Assert.False(bubble.Text!.ActiveSelf);
        }
    }

    [Fact]
    public void A_flood_from_one_sender_is_cut_and_a_later_message_replaces_the_bubble_and_restarts_it()
    {
        var table = new ChatTable();
        var bob = table.Scene.Match.GetPlayerPosition("bob");
        table.Receive(new RealtimeEvent(EnumPhoton.SendChatMessage, EventContent.FromText("1;bob"), 2));
        // Arrives one frame after the first message, too soon for the same sender, so the bubble
        // keeps phrase 1.
        table.Receive(new RealtimeEvent(EnumPhoton.SendChatMessage, EventContent.FromText("2;bob"), 2));
        Assert.Equal(StaticStrings.chatMessages[1], table.SeatBubble(bob).Text!.GetBehaviour<TextGraphic>()!.Text);

        // Long enough for the sender to be heard again, yet short enough for the first bubble to
        // be still up.
        table.Scene.Host.Seconds(1.5);
        Assert.True(table.SeatBubble(bob).Object.ActiveSelf);
        table.Receive(new RealtimeEvent(EnumPhoton.SendChatMessage, EventContent.FromText("5;bob"), 2));
        Assert.Equal(StaticStrings.chatMessages[5], table.SeatBubble(bob).Text!.GetBehaviour<TextGraphic>()!.Text);

        // Restarted: still up a little less than a whole bubble's time later, gone after it.
        table.Scene.Host.Seconds(ChatLayout.BubbleSeconds - 0.3);
        // Counted from the first message this is 1.5 - 0.3 = 1.2 seconds more than a bubble's
        // time, so it is up only because the later message restarted it. The next half second
        // takes it 0.2 past the new end.
        Assert.True(table.SeatBubble(bob).Object.ActiveSelf);
        table.Scene.Host.Seconds(0.5);
        Assert.False(table.SeatBubble(bob).Object.ActiveSelf);
    }

    [Fact]
    public void The_own_panel_waits_a_moment_between_two_messages()
    {
        var table = new ChatTable();
        table.Scene.Host.Tap(ChatLayout.ChatButtonName);
        table.TapPhrase(StaticStrings.chatMessages[0]);
        table.Scene.Host.Tap(ChatLayout.ChatButtonName);
        table.TapPhrase(StaticStrings.chatMessages[1]);

        // The second phrase is neither sent nor shown, so the own bubble does not claim something
        // the others never received.
        Assert.Single(table.Alice.Sent, e => e.Code == EnumPhoton.SendChatMessage);
        Assert.Equal(StaticStrings.chatMessages[0], table.BubbleText(0));
    }

    [Fact]
    public void The_chat_works_from_the_keyboard_and_Escape_closes_it()
    {
        var table = new ChatTable();
        var host = table.Scene.Host;
        var keyboard = host.Loop.Keyboard;
        using (table.Scene.Enter())
        {
            // At most 20 presses, so a chat button that cannot be reached ends in a failed
            // assertion and not in an endless loop.
            for (var i = 0; i < 20 && keyboard.Focused?.GameObject.Name != ChatLayout.ChatButtonName; i++)
            {
                host.Press(Engine.Input.Key.Tab);
            }

            host.Press(Engine.Input.Key.Enter);
            Assert.True(table.Scene.Match.ChatWindow!.ActiveSelf);
            host.Press(Engine.Input.Key.Down);
            host.Press(Engine.Input.Key.Right);
            host.Press(Engine.Input.Key.Enter);
            // The arrow keys must have led to phrase 3 for Enter to send it; a change in the
            // grid's columns or in the starting focus shows here.
            Assert.Equal(StaticStrings.chatMessages[3], table.BubbleText(0));
            // Focus returns to the chat button after sending, which is why the next Enter opens
            // the panel again.
            Assert.Equal(ChatLayout.ChatButtonName, keyboard.Focused?.GameObject.Name);

            host.Press(Engine.Input.Key.Enter);
            Assert.True(table.Scene.Match.ChatWindow.ActiveSelf);
            host.Press(Engine.Input.Key.Escape);
            Assert.False(table.Scene.Match.ChatWindow.ActiveSelf);
            Assert.Equal("CHAT", host.TextOf(ChatLayout.ChatButtonName));
            Assert.Equal(ChatLayout.ChatButtonName, keyboard.Focused?.GameObject.Name);
        }
    }

    /// <summary>Alice's device at a four-seat table with bob on another device and carol watching from the room.</summary>
    private sealed class ChatTable
    {
        /// <summary>
        /// Leaving the record out keeps the session's own player data. A record of two nulls
        /// replaces it with data in which both pack keys are missing.
        /// </summary>
        public ChatTable(bool offline = false, (string? Chats, string? Emoji)? record = null)
        {
            var room = new LinkedRoom();
            // Actor numbers follow the order of joining, so Alice must come first and Bob second
            // for the numbers used in the tests to hold.
            Alice = room.Join("alice");
            room.Join("bob");
            room.Join("carol");
            Scene = MatchScene.Open(
                MyGameMode.Classic,
                4,
                seed: 9,
                prepare: s =>
                {
                    s.offlineMode = offline;
                    // Only Bob is named as an opponent. Carol has joined the room but is not
                    // entered here, which leaves her without a seat.
                    s.opponentsIDs[0] = "bob";
                    s.opponentsNames[0] = "Bob";
                    // The pattern matches only when a record was passed; the two parts may
                    // themselves be null.
                    if (record is var (chats, emoji))
                    {
                        s.myPlayerData = Record(chats, emoji);
                    }
                },
                services: new GameSceneServices(Alice, "alice", GameSceneSounds.None));
            // Finds the object even if it is inactive, as nothing has opened the panel yet.
            Chat = Scene.Host.Loop.FindIncludingInactive("Chat")!.GetRequiredBehaviour<ChatWindowController>();
            using (Scene.Enter())
            {
                // One frame lets the scene start up before a test taps or delivers anything.
                Scene.Host.Frame();
            }
        }

        public LinkedRoom.Client Alice { get; }

        public MatchScene Scene { get; }

        public ChatWindowController Chat { get; }

        public void Receive(RealtimeEvent e)
        {
            using (Scene.Enter())
            {
                // The event goes straight into Alice's inbox and not through Bob's client, so a
                // test can pair any content with any actor number.
                Alice.Inbox.Enqueue(e);
                Alice.Deliver();
                Scene.Host.Frame();
            }
        }

        public void TapPhrase(string phrase)
        {
            // Looks the button up by its exact text and throws if the phrase is not on offer.
            var button = Chat.gridView.Content.GetBehavioursInChildren<Button>()
                .First(b => b.GameObject.GetBehavioursInChildren<TextGraphic>().Single().Text == phrase);
            using (Scene.Enter())
            {
                // The phrase may lie outside the visible part of the list. Its row is scrolled to
                // the top, less the padding, and the layout is run again so that the tap meets the
                // button at its new place.
                Chat.gridView.ScrollTo(button.GameObject.Parent!.Position.Y - Chat.gridView.Padding);
                Scene.Host.Loop.Layout();
                Scene.Host.Tap(button.GameObject);
            }
        }

        public IEnumerable<string> ButtonTexts(string list) =>
            Scene.Host.Find(list).GetBehavioursInChildren<Button>().Select(b => b.GameObject.GetBehavioursInChildren<TextGraphic>().Single().Text);

        public IEnumerable<Engine.Media.Picture?> ButtonPictures(string list) =>
            Scene.Host.Find(list).GetBehavioursInChildren<Button>().Select(b => b.GameObject.GetBehavioursInChildren<PictureGraphic>().Single().Picture);

        /// <summary>
        /// Looks a bubble up by its slot in the match's bubble arrays, where slot 0 is Alice's own;
        /// SeatBubble goes through the player at a seat.
        /// </summary>
        public (Engine.Objects.GameObject Object, Engine.Objects.GameObject? Text, PictureGraphic? Picture) Bubble(int slot)
        {
            var match = Scene.Match;
            return (match.PlayersChatBubbles[slot]!, match.PlayersChatBubblesText[slot], match.PlayersChatBubblesImage[slot]?.GetBehaviour<PictureGraphic>());
        }

        public (Engine.Objects.GameObject Object, Engine.Objects.GameObject? Text, PictureGraphic? Picture) SeatBubble(int seat)
        {
            var p = Scene.Match.playerObjects[seat];
            return (p.ChatBubble!, p.ChatBubbleText, p.ChatbubbleImage?.GetBehaviour<PictureGraphic>());
        }

        /// <summary>
        /// Gives null both when the bubble is hidden and when it shows an emoji, because the text
        /// object is inactive then.
        /// </summary>
        public string? BubbleText(int slot) =>
            Bubble(slot) is { Object.ActiveSelf: true, Text: { ActiveSelf: true } text } ? text.GetBehaviour<TextGraphic>()!.Text : null;

        private static MyPlayerData Record(string? chats, string? emoji)
        {
            var values = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
            // A null leaves the key out of the record, while an empty string stores an empty
            // value; the panel test covers both.
            if (chats is not null)
            {
                values[MyPlayerData.ChatsKey] = new UserDataRecord(chats, default, UserDataPermission.Private);
            }

            if (emoji is not null)
            {
                values[MyPlayerData.EmojiKey] = new UserDataRecord(emoji, default, UserDataPermission.Private);
            }

            return new MyPlayerData(values, false);
        }
    }
}
