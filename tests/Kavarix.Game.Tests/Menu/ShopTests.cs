/*
 * Checks how shop packs are recorded as owned, shown and bought, with a headless menu talking to a
 * real server. Two theories test the ownership string alone; the other tests call LogInAsync
 * first, which creates a guest with a given balance, and then OpenShop, which returns the phrase
 * and emoji lists. Purchases go through TapBuy and are awaited by pumping the host until the
 * button reads as owned. The outcome is then compared in the session's record and, through
 * LedgerAsync or the backend client, on the server.
 */
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Economy;
using Kavarix.Game.Layout;
using Kavarix.Game.Menu;
using Kavarix.Game.Tests.Support;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Kavarix.Tests.Shared;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Game.Tests.Menu;

/// <summary>The chat and emoji shop of the menu, headless against the real server: a logged-in guest buys packs.</summary>
[Collection(StaticStringsCollection.Name)]
public sealed class ShopTests(KavarixServer server) : IClassFixture<KavarixServer>, IDisposable
{
    private readonly SessionHost session = new();
    private readonly HttpClient http = new() { BaseAddress = server.BaseAddress };
    /// <summary>
    /// Stays null until LogInAsync sets it, so a test that skips the login must not use it.
    /// </summary>
    private GameBackendClient backend = null!;

    private HeadlessHost Host => session.Host;

    private GameManager Session => session.Session;

    /// <summary>
    /// LogInAsync points the static settings at the test server, so they are reset here before the
    /// client and the session are released.
    /// </summary>
    public void Dispose()
    {
        StaticStrings.Apply(new GameSettings());
        http.Dispose();
        session.Dispose();
    }

    /// <summary>
    /// The apostrophes keep indexes with shared digits apart: ";'11'" contains '11' but not '1', so
    /// pack 1 is not owned. Null, an empty string and "error" count as owning nothing.
    /// </summary>
    [Theory]
    [InlineData("", 0, false)]
    [InlineData(";'3'", 3, true)]
    [InlineData(";'3'", 0, false)]
    [InlineData(";'11'", 1, false)]
    [InlineData(";'11'", 11, true)]
    [InlineData(";'0';'2'", 2, true)]
    [InlineData("error", 0, false)]
    [InlineData(null, 0, false)]
    public void A_pack_is_owned_when_its_index_stands_between_apostrophes(string? value, int index, bool owned) =>
        Assert.Equal(owned, PackOwnership.Owns(value, index));

    /// <summary>
    /// Null, an empty string and "error" start a new list, so "error" plus pack 0 gives ";'0'".
    /// Packs are not sorted (3, then 0, stays in that order), and one already listed is not added
    /// twice.
    /// </summary>
    [Theory]
    [InlineData(null, 3, ";'3'")]
    [InlineData("", 3, ";'3'")]
    [InlineData("error", 0, ";'0'")]
    [InlineData(";'0'", 2, ";'0';'2'")]
    [InlineData(";'3'", 0, ";'3';'0'")]
    [InlineData(";'2'", 2, ";'2'")]
    public void Buying_appends_the_pack_in_purchase_order(string? value, int index, string after) =>
        Assert.Equal(after, PackOwnership.Append(value, index));

    /// <summary>
    /// The rows keep the two records apart, as chat pack 3 must not mark emoji pack 3 as owned.
    /// ";'5';'0'" shows that the order in the record does not matter.
    /// </summary>
    [Theory]
    [InlineData(";'3'", "", new[] { 3 }, new int[0])]
    [InlineData(";'11'", ";'1'", new int[0], new[] { 1 })]
    [InlineData("", ";'0';'2'", new int[0], new[] { 0, 2 })]
    [InlineData(";'5';'0'", ";'4'", new[] { 0, 5 }, new[] { 4 })]
    public async Task The_shop_shows_as_owned_exactly_the_packs_the_record_lists(string chats, string emoji, int[] ownedChats, int[] ownedEmoji)
    {
        await LogInAsync(coins: 100);
        // The ownership strings go into the session's record alone, and before the shop opens,
        // because its entries take their state from there.
        Session.myPlayerData.SetFromServer(MyPlayerData.ChatsKey, chats);
        Session.myPlayerData.SetFromServer(MyPlayerData.EmojiKey, emoji);

        var (phrases, emojiList) = OpenShop();

        Assert.Equal(6, phrases.entries.Count);
        Assert.Equal(5, emojiList.entries.Count);
        for (var i = 0; i < phrases.entries.Count; i++)
        {
            var entry = phrases.entries[i];
            Assert.Equal((i, 10, StaticStrings.chatNames[i], "10"), (entry.index, entry.price, entry.chatName!.Text, entry.priceText!.Text));
            // An owned pack changes its label and also disables its button, so it cannot be
            // pressed for a second purchase.
            Assert.Equal(ownedChats.Contains(i) ? ("Owned", false) : ("Buy", true), (entry.buttonText!.Text, entry.button!.Interactable));
        }

        for (var i = 0; i < emojiList.entries.Count; i++)
        {
            var entry = emojiList.entries[i];
            Assert.Equal((i, 20, "20"), (entry.index, entry.price, entry.priceText!.Text));
            Assert.Equal(ownedEmoji.Contains(i) ? ("Owned", false) : ("Buy", true), (entry.buttonText!.Text, entry.button!.Interactable));
        }
    }

    [Fact]
    public async Task The_lists_preview_each_packs_phrases_and_the_next_block_of_pictures()
    {
        await LogInAsync(coins: 0);

        var (phrases, emoji) = OpenShop();

        var last = phrases.entries[5];
        Assert.Equal(StaticStrings.chatMessagesExtended[5], last.bubbles.Select(b => b.Children[0].GetRequiredBehaviour<TextGraphic>().Text));
        var holder = StaticGameVariablesController.Find(Host.Loop)!;
        // The 72 pictures form 6 blocks of 12, but the shop lists 5 packs, because the first block
        // is not for sale. Entry i shows the block starting at (i + 1) * 12: entry 0 has pictures
        // 12 to 23, entry 4 has 60 to 71.
        Assert.Equal((72, 12, 6), (holder.emoji.Length, holder.emojiPerPack, holder.packsCount));
        for (var i = 0; i < emoji.entries.Count; i++)
        {
            var shown = emoji.entries[i].parent!.GetBehavioursInChildren<PictureGraphic>().Select(p => p.Picture).ToList();
            Assert.Equal(Enumerable.Range((i + 1) * 12, 12).Select(GameArt.Emoji), shown);
            Assert.Equal(ShopLayout.EmojiPackNames[i], emoji.entries[i].chatName!.Text);
        }

        // The literal pins the first name itself, which the comparison with the layout's own table
        // cannot do.
        Assert.Equal("Cats", emoji.entries[0].chatName!.Text);
    }

    [Fact]
    public async Task The_emoji_tab_is_first_and_a_tap_on_a_tab_shows_its_page_in_the_selected_colour()
    {
        await LogInAsync(coins: 0);
        OpenShop();
        var tabs = Host.Find(ShopLayout.ShopDialogName).GetBehavioursInChildren<ChangeStoreTabsColor>().Single();
        // Despite its name, normalColor marks the selected tab, and otherColor the remaining ones.
        var selected = tabs.normalColor;

        // The emoji tab is open at the start although its index is 2, the last of the three.
        Assert.Equal((2, new Engine.Media.Rgba(0, 51, 120)), (tabs.selected, tabs.otherColor));
        Assert.Equal([tabs.otherColor, tabs.otherColor, selected], tabs.tabs.Select(t => t.Color));
        Assert.Equal([false, false, true], ShopLayout.PageNames.Select(Host.IsShown));

        Host.Tap(ShopLayout.TabNames[1]);

        Assert.Equal([tabs.otherColor, selected, tabs.otherColor], tabs.tabs.Select(t => t.Color));
        Assert.Equal([false, true, false], ShopLayout.PageNames.Select(Host.IsShown));
    }

    [Fact]
    public async Task Buying_with_exactly_the_price_leaves_0_and_the_pack_owned_on_the_server()
    {
        var id = await LogInAsync(coins: 10);
        var (phrases, _) = OpenShop();
        // The shop opens on the emoji page, so the phrase page at index 1 has to be shown before
        // its buttons can be tapped.
        Host.Tap(ShopLayout.TabNames[1]);
        var pack = phrases.entries[3];

        TapBuy(pack);
        // One press is one purchase: the button waits for the answer.
        Assert.False(pack.button!.Interactable);
        // The second tap lands while the first purchase is still waiting; the single "-10" in the
        // ledger below proves that it bought nothing.
        TapBuy(pack);
        Assert.True(await NetworkPump.UntilAsync(Host, () => pack.buttonText!.Text == PackPurchases.Owned));

        // The coin label is read one frame after the button has changed, to give it time to catch
        // up.
        Host.Frame();
        Assert.Equal("0 INR", Host.TextOf(ShopLayout.CoinsName));
        Assert.Equal((0, ";'3'"), (Session.myPlayerData.GetCoins(), Session.myPlayerData.GetChats()));
        Assert.Equal((0L, "-10"), await LedgerAsync(id));
        // Reading the record from the server again shows that the pack was stored there too, under
        // the chats key and not the emoji key.
        var stored = (await backend.GetUserDataAsync(id)).Value!;
        Assert.Equal((";'3'", ""), (stored[MyPlayerData.ChatsKey].Value, stored[MyPlayerData.EmojiKey].Value));
        Assert.False(Host.IsShown(ShopLayout.NotEnoughCoinsName));
    }

    [Fact]
    public async Task Nine_coins_for_a_pack_of_ten_show_the_dialog_and_send_nothing()
    {
        var id = await LogInAsync(coins: 9);
        var (phrases, _) = OpenShop();
        Host.Tap(ShopLayout.TabNames[1]);

        TapBuy(phrases.entries[0]);
        // Half a second gives the dialog time to open, and a wrongly sent purchase a chance to
        // show up.
        Host.Seconds(0.5);

        Assert.True(Host.IsShown(ShopLayout.NotEnoughCoinsName));
        Assert.Equal(("Buy", true), (phrases.entries[0].buttonText!.Text, phrases.entries[0].button!.Interactable));
        Host.Tap(ShopLayout.NotEnoughCoinsOkName);
        Host.Seconds(0.5);
        Assert.False(Host.IsShown(ShopLayout.NotEnoughCoinsName));
        // An empty purchase string means that the ledger has no pack purchase for this player, so
        // the 9 coins are untouched.
        Assert.Equal((9L, ""), await LedgerAsync(id));
    }

    [Fact]
    public async Task A_pack_bought_elsewhere_is_refused_without_a_charge_and_shown_owned()
    {
        var id = await LogInAsync(coins: 100);
        var (_, emoji) = OpenShop();
        // Bought on another device after this session read its record.
        Assert.True((await backend.BuyPackAsync(MyPlayerData.EmojiKey, 0)).Ok);
        // The entry still says Buy, since the session's record was read before the other purchase.
        // That mismatch is what sends a request the server has to refuse.
        var pack = emoji.entries[0];
        Assert.Equal("Buy", pack.buttonText!.Text);

        TapBuy(pack);
        Assert.True(await NetworkPump.UntilAsync(Host, () => pack.buttonText.Text == PackPurchases.Owned));

        // The one "-20" belongs to the purchase made directly through the client: 100 - 20 = 80.
        // The refused tap adds no row, yet the session's record takes the pack over.
        Assert.Equal((80L, "-20"), await LedgerAsync(id));
        Assert.Equal(";'0'", Session.myPlayerData.GetEmoji());
    }

    [Fact]
    public async Task Emoji_pack_2_after_pack_0_is_stored_as_both_and_a_phrase_entry_never_buys_an_emoji_pack()
    {
        var id = await LogInAsync(coins: 100);
        var (phrases, emoji) = OpenShop();

        // Each purchase is awaited before the next tap, so the order in the record and in the
        // ledger is fixed.
        foreach (var pack in new[] { emoji.entries[0], emoji.entries[2] })
        {
            TapBuy(pack);
            Assert.True(await NetworkPump.UntilAsync(Host, () => pack.buttonText!.Text == PackPurchases.Owned));
        }

        Host.Tap(ShopLayout.TabNames[1]);
        // Phrase pack 0 has the same index as the emoji pack just bought, so a mix-up of the two
        // keys would show. The total is 20 + 20 + 10, which leaves 50 of 100 coins.
        TapBuy(phrases.entries[0]);
        Assert.True(await NetworkPump.UntilAsync(Host, () => phrases.entries[0].buttonText!.Text == PackPurchases.Owned));

        Assert.Equal((";'0';'2'", ";'0'", 50), (Session.myPlayerData.GetEmoji(), Session.myPlayerData.GetChats(), Session.myPlayerData.GetCoins()));
        var stored = (await backend.GetUserDataAsync(id)).Value!;
        Assert.Equal((";'0';'2'", ";'0'", "50"), (stored[MyPlayerData.EmojiKey].Value, stored[MyPlayerData.ChatsKey].Value, stored[MyPlayerData.CoinsKey].Value));
        Assert.Equal((50L, "-20 -20 -10"), await LedgerAsync(id));
    }

    /// <summary>Scrolls the entry to the top of its list and taps its buy button.</summary>
    private void TapBuy(Engine.Objects.Behaviour entry)
    {
        // The list sits two levels above the entry. It is arranged first so that the entry's
        // position is current, and the padding is subtracted to keep the list's margin above it;
        // without the scroll, an entry further down could lie outside the visible part when
        // tapped.
        var list = entry.GameObject.Parent!.Parent!.GetRequiredBehaviour<ScrollList>();
        list.Arrange();
        list.ScrollTo(entry.GameObject.Position.Y - list.Padding);
        Host.Tap(entry.GameObject.Children.Single(c => c.Name == ShopLayout.BuyButtonName));
    }

    /// <summary>
    /// Reads the balance and the pack purchases straight from the database, without the client's
    /// view of them. Amounts are joined in row order, as in "-20 -20 -10"; with no purchase the
    /// string is empty, and other ledger reasons are filtered out.
    /// </summary>
    private async Task<(long Balance, string Purchases)> LedgerAsync(string id)
    {
        await using var db = await server.DbAsync();
        var balance = (await db.Players.AsNoTracking().SingleAsync(p => p.PlayerId == id)).Coins;
        var purchases = await db.Ledger.AsNoTracking().Where(l => l.PlayerId == id && l.Reason == LedgerReasons.PackPurchase).OrderBy(l => l.Id).Select(l => l.Amount).ToListAsync();
        return (balance, string.Join(" ", purchases));
    }

    /// <summary>
    /// Creates a guest under a new random id, so tests sharing the server do not see each other's
    /// coins or packs. Returns the player id, which LedgerAsync needs.
    /// </summary>
    private async Task<string> LogInAsync(int coins)
    {
        StaticStrings.Apply(new GameSettings() with { BaseUrl = server.BaseAddress + "admin/" });
        backend = new GameBackendClient(http);
        Assert.True((await backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true)).Ok);
        // The balance is set before the record is read back, so the session starts with the same
        // number of coins as the server.
        await server.SetBalanceAsync(backend.PlayerId!, coins);
        var record = MyPlayerData.InitialUserData(false);
        record[MyPlayerData.PlayerName] = "Asha";
        record["LoggedType"] = "Guest";
        Assert.True((await backend.UpdateUserDataAsync(record, UserDataPermission.Public)).Ok);
        // The session gets the record as the server returns it, not the local dictionary that was
        // just sent.
        var read = await backend.GetUserDataAsync(backend.PlayerId!);
        Session.Attach(Host.Loop, backend);
        Session.myPlayerData = new MyPlayerData(read.Value!, true);
        return backend.PlayerId!;
    }

    /// <summary>
    /// Needs LogInAsync to have run, because the entries are built from the session's record. Both
    /// lists are behaviours of the same dialog object, and the wait lets that dialog finish opening
    /// before it is looked up.
    /// </summary>
    private (AddChatBubbles Phrases, AddEmojiBubbles Emoji) OpenShop()
    {
        Host.Loop.Scenes.Register(SceneNames.LoginSplash, LoginSplashLayout.Build);
        MenuSceneLayout.Register(Host.Loop, () => MenuSceneServices.Headless);
        Host.Loop.Scenes.Load(SceneNames.MenuScene);
        Host.Frames(2);
        Host.Tap(ShopLayout.ShopButtonName);
        Host.Seconds(0.5);
        var dialog = Host.Find(ShopLayout.ShopDialogName);
        return (dialog.GetRequiredBehaviour<AddChatBubbles>(), dialog.GetRequiredBehaviour<AddEmojiBubbles>());
    }
}
