/*
 * Drives the menu's table choice by taps on a headless host and reads the outcome from the session
 * and the widgets. Each test calls Open, which gives the session a coin balance and loads the menu
 * scene, and then taps a table button and lets half a second of game time pass before it looks.
 * The stake table is static, so Dispose resets it.
 */
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Menu;
using Kavarix.Game.Online;
using Kavarix.Game.Tests.Support;
using Kavarix.Services.Backend;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Tests.Menu;

/// <summary>The table choice in the menu headless: the rule sets, the stake steps, the coin check and the code entry.</summary>
[Collection(StaticStringsCollection.Name)]
public sealed class TableChoiceTests : IDisposable
{
    private readonly SessionHost session = new();

    private HeadlessHost Host => session.Host;

    private GameManager Session => session.Session;

    public void Dispose()
    {
        // Static stake values outlive this test's session, so they are put back here rather than
        // left to the session's own disposal.
        StaticStrings.ResetBidValues();
        session.Dispose();
    }

    [Fact]
    public void The_table_screen_opens_at_the_first_stake_and_steps_within_the_stake_table()
    {
        Open(coins: 1_000_000_000);
        // Starting from Master makes the Classic check below meaningful: opening the table screen
        // has to change the mode.
        Session.mode = MyGameMode.Master;
        Host.Tap(MenuSceneLayout.FourPlayersButtonName);
        Host.Seconds(0.5);

        Assert.Equal("Four Players", Config.TitleText.Text);
        Assert.Equal(MyGameType.FourPlayer, Session.type);
        Assert.Equal(MyGameMode.Classic, Session.mode);
        Assert.Equal(StaticStrings.bidValues[0], Session.payoutCoins);
        Assert.False(Button(OnlineLayout.MinusName).Interactable);
        Assert.False(Host.Loop.FindIncludingInactive(OnlineLayout.JoinByCodeName)!.ActiveInHierarchy);

        // From the first stake, Length - 1 taps reach the last one. The three further taps press
        // plus at the end of the table and must not step past it.
        for (var i = 0; i < StaticStrings.bidValues.Length + 2; i++)
        {
            Host.Tap(OnlineLayout.PlusName);
        }

        Assert.Equal(StaticStrings.bidValues[^1], Session.payoutCoins);
        Assert.False(Button(OnlineLayout.PlusName).Interactable);
        Assert.Equal(StaticStrings.bidValuesStrings[^1] + " INR", Host.TextOf(OnlineLayout.StakeName));

        // The toggles run Classic, Quick, Master.
        Host.Tap(MyGameMode.Quick + "Table");
        Assert.Equal(MyGameMode.Quick, Session.mode);
        Host.Tap(MyGameMode.Master + "Table");
        Assert.Equal(MyGameMode.Master, Session.mode);
    }

    [Theory]
    [InlineData(499, true)]
    [InlineData(500, false)]
    public void A_stake_above_the_balance_opens_the_not_enough_coins_dialog(int coins, bool refused)
    {
        Open(coins);
        Host.Tap(MenuSceneLayout.TwoPlayersButtonName);
        Host.Seconds(0.5);
        Assert.Equal(500, Session.payoutCoins);

        Host.Tap(OnlineLayout.PlayTableName);
        Host.Seconds(0.5);

        Assert.Equal(refused, Host.Loop.FindIncludingInactive(OnlineLayout.NoCoinsDialogName)!.ActiveSelf);

        // The table dialog stays under the not-enough-coins dialog; a search closes it, dimming layer and all.
        Assert.Equal(refused, Host.Loop.FindIncludingInactive(OnlineLayout.TableDialogName)!.ActiveSelf);
    }

    [Fact]
    public void A_code_of_eight_digits_can_be_joined_and_a_failed_join_puts_the_screens_stake_back()
    {
        // No server is needed: the realtime client is the offline one and the chat factory throws
        // if it is ever called. The test reports the join failure to this hub itself.
        var hub = Host.Loop.CreateObject("PlayFabManager").AddBehaviour(new PlayFabManager(
            new OfflineRealtimeClient(), _ => throw new NotSupportedException(), new RealtimeConnectionSettings { ServerAddress = new Uri("http://127.0.0.1/") }));
        Open(coins: 1_000_000);
        Host.Tap(MenuSceneLayout.PrivateRoomButtonName);
        Host.Seconds(0.5);
        Assert.Equal("Private Room", Config.TitleText.Text);
        Assert.Equal("Create Room", Config.PlaybtnText.Text);
        // One step up moves the stake off its opening value, so a hub that merely returned to the
        // first stake would fail the last check.
        Host.Tap(OnlineLayout.PlusName);
        var stake = Session.payoutCoins;

        Host.Tap(OnlineLayout.JoinByCodeName);
        Host.Seconds(0.5);
        // Seven digits keep the join button disabled. The next call adds an eighth to the same
        // field, which enables it.
        Host.Type(OnlineLayout.CodeFieldName, "0123456");
        Assert.False(Button(OnlineLayout.JoinName).Interactable);
        Host.Type(OnlineLayout.CodeFieldName, "7");
        Assert.True(Button(OnlineLayout.JoinName).Interactable);

        Host.Tap(OnlineLayout.JoinName);
        // Joining by code clears the stake, so the value saved above can only come back through
        // the failure handling.
        Assert.Equal(0, Session.payoutCoins);
        // The callback is called directly, not from within a host frame, so this session has to be
        // made the current one for its duration.
        using (GameManager.Use(Session))
        {
            hub.OnJoinRoomFailed(RealtimeErrorCode.GameDoesNotExist, "Game does not exist");
        }

        Host.Seconds(0.5);
        Assert.Equal(stake, Session.payoutCoins);
        Assert.True(Host.Loop.FindIncludingInactive(OnlineLayout.CodeFailedName)!.ActiveSelf);
    }

    private GameConfigrationController Config =>
        Host.Loop.FindIncludingInactive(OnlineLayout.TableDialogName)!.GetBehavioursInChildren<GameConfigrationController>().First();

    private Button Button(string name) => Host.Loop.FindIncludingInactive(name)!.GetRequiredBehaviour<Button>();

    /// <summary>
    /// The record has to be in the session and the scene registered before the load. Only the coins
    /// key is filled in, written culture-independently.
    /// </summary>
    private void Open(int coins)
    {
        Session.myPlayerData = new MyPlayerData(
            new Dictionary<string, UserDataRecord> { [MyPlayerData.CoinsKey] = new(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), default, UserDataPermission.Private) },
            true);
        MenuSceneLayout.Register(Host.Loop, () => MenuSceneServices.Headless);
        Host.Loop.Scenes.Load(SceneNames.MenuScene);
        Host.Frames(2);
    }
}
