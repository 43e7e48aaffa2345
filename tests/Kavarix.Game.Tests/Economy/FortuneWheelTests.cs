/*
 * Plays the fortune wheel by taps in a headless menu and compares the screen with what the server
 * wrote. LogInAsync creates an account with a given balance and free-spin state, OpenWheel opens
 * the dialog, and NetworkPump runs frames until a server answer shows. The server picks the
 * sector, so tests read it and its reward back from the ledger through SpinOnLedgerAsync and
 * derive the expected angle, labels and balance from that. The angle, easing and countdown
 * functions are also checked alone, without login.
 */
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Economy;
using Kavarix.Game.Layout;
using Kavarix.Game.Tests.Support;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Kavarix.Tests.Shared;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Game.Tests.Economy;

/// <summary>The wheel screen headless in the menu against the real server, which decides and credits every spin.</summary>
[Collection(StaticStringsCollection.Name)]
public sealed class FortuneWheelTests(KavarixServer server) : IClassFixture<KavarixServer>, IDisposable
{
    private readonly SessionHost session = new();
    private readonly HttpClient http = new() { BaseAddress = server.BaseAddress };

    private HeadlessHost Host => session.Host;

    private GameManager Session => session.Session;

    public void Dispose()
    {
        // Clears the static server address for the test classes that run after this one.
        StaticStrings.Apply(new GameSettings());
        http.Dispose();
        session.Dispose();
    }

    /// <summary>
    /// The step is a whole number of degrees, times the sector's number plus one: sector 2 of 8
    /// stops at 45 * 3 = 135. The last sector stops at 360, not at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 45)]
    [InlineData(2, 8, 90 + 45)]
    [InlineData(7, 8, 360)]
    [InlineData(0, 2, 180)]
    [InlineData(1, 2, 360)]
    [InlineData(0, 7, 51)] // 360 / 7 in whole degrees
    public void Sector_i_of_n_stops_at_360_over_n_times_i_plus_one(int sector, int sectors, int angle) =>
        Assert.Equal(angle, FortuneWheelManager.StopAngle(sector, sectors));

    [Fact]
    public void The_spin_eases_in_and_out_and_the_countdown_counts_whole_hours()
    {
        // The curve must meet 0, 0.5 and 1 exactly, so that the wheel starts and ends on its true
        // angles.
        Assert.Equal((0f, 0.5f, 1f), (FortuneWheelManager.Ease(0), FortuneWheelManager.Ease(0.5f), FortuneWheelManager.Ease(1)));
        // Behind a straight line early and ahead of it late: the wheel is slow at both ends.
        Assert.True(FortuneWheelManager.Ease(0.1f) < 0.1f && FortuneWheelManager.Ease(0.9f) > 0.9f);
        // The third of eight sectors, five turns on.
        Assert.Equal(1935, FortuneWheelManager.StopAngle(2, 8) + FortuneWheelManager.FullTurns);
        Assert.Equal("24:00:00", FortuneWheelManager.Countdown(TimeSpan.FromDays(1)));
        // Hours are not split into days, so a day and a half reads 36 hours.
        Assert.Equal("36:00:01", FortuneWheelManager.Countdown(TimeSpan.FromHours(36) + TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public async Task A_free_spin_turns_onto_the_servers_sector_for_four_seconds_and_credits_it_once()
    {
        var id = await LogInAsync(coins: 100, freeSpinDue: true);
        var wheel = OpenWheel();
        // Waits for the button as well as the flag, because a tap on a button that is not yet
        // interactable would be lost and the spin never start.
        Assert.True(await NetworkPump.UntilAsync(Host, () => wheel.IsFreeTurnAvailable && Host.Find(EconomyScreensLayout.FreeSpinName).GetRequiredBehaviour<Button>().Interactable));
        Assert.Equal("100 INR", Host.TextOf(EconomyScreensLayout.WheelCoinsName));
        // The order counts, since a sector's number is its place in this list.
        Assert.Equal(["5", "10", "15", "25", "50", "100", "250", "500"], wheel.Sectors.Select(s => s.ValueTextObject!.Text));

        Host.Tap(EconomyScreensLayout.FreeSpinName);
        Assert.True(await NetworkPump.UntilAsync(Host, () => wheel.IsSpinning));
        // The row must exist as soon as the wheel turns; the helper throws if there is none or
        // more than one.
        var (sector, reward) = await SpinOnLedgerAsync(id);
        // Credited when decided: the server's balance moved before the wheel stopped.
        Assert.Equal(100 + reward, await BalanceAsync(id));
        // A second spin cannot be bought while this one is turning.
        Assert.False(Host.Find(EconomyScreensLayout.PaidSpinName).GetRequiredBehaviour<Button>().Interactable);

        Host.Seconds(2);
        Assert.True(wheel.IsSpinning);
        Assert.InRange(wheel.Angle, 0, FortuneWheelManager.StopAngle(sector, 8) + FortuneWheelManager.FullTurns);
        // 2 + 2.1 seconds takes the wheel just past its four.
        Host.Seconds(2.1);
        Assert.False(wheel.IsSpinning);
        // The angle keeps its full turns: sector 2 of 8 ends at 1800 + 135 = 1935, not at 135.
        Assert.Equal(FortuneWheelManager.StopAngle(sector, 8) + FortuneWheelManager.FullTurns, wheel.Angle);
        Assert.Equal("+" + reward, Host.TextOf(EconomyScreensLayout.DeltaName));
        // The wheel's coin label is checked only after this pause, as it follows the stop with a
        // short delay at most.
        Host.Seconds(0.6);
        Assert.Equal(UpdateCoinsFrameValue.Format(100 + reward), Host.TextOf(EconomyScreensLayout.WheelCoinsName));
        Assert.Equal(100 + reward, Session.myPlayerData.GetCoins());
        Assert.Equal(UpdateCoinsFrameValue.Format(100 + reward), Host.TextOf(MenuSceneLayout.CoinsName));

        // The next free spin is a day away on the server's clock, and the reminder is set for then.
        Assert.StartsWith("23:59:5", Host.TextOf(EconomyScreensLayout.TimerName), StringComparison.Ordinal);
        var reminder = Host.Recorder.ScheduledNotifications[FortuneWheelManager.NotificationId];
        Assert.Equal((StaticStrings.notificationTitle, StaticStrings.notificationMessage), (reminder.Title, reminder.Message));
        // The lower bound leaves six minutes for the time between the server's decision and the
        // scheduling.
        Assert.InRange(reminder.Delay, TimeSpan.FromHours(23.9), TimeSpan.FromDays(1));
        Assert.True(Host.IsShown(EconomyScreensLayout.PaidSpinName));
    }

    [Fact]
    public async Task Closing_the_screen_mid_spin_keeps_the_one_credit_and_shows_it()
    {
        var id = await LogInAsync(coins: 100, freeSpinDue: true);
        var wheel = OpenWheel();
        Assert.True(await NetworkPump.UntilAsync(Host, () => wheel.IsFreeTurnAvailable && Host.Find(EconomyScreensLayout.FreeSpinName).GetRequiredBehaviour<Button>().Interactable));
        Host.Tap(EconomyScreensLayout.FreeSpinName);
        Assert.True(await NetworkPump.UntilAsync(Host, () => wheel.IsSpinning));
        // One second into the four, so the dialog is closed while the wheel is still turning.
        Host.Seconds(1);

        Host.Tap(EconomyScreensLayout.CloseWheelName);
        Host.Seconds(0.5);
        Assert.False(Host.IsShown(EconomyScreensLayout.WheelDialogName));
        var (_, reward) = await SpinOnLedgerAsync(id);
        // The session must take over the reward although the wheel never came to its stop on
        // screen.
        Assert.Equal(100 + reward, Session.myPlayerData.GetCoins());
        Assert.Equal(UpdateCoinsFrameValue.Format(100 + reward), Host.TextOf(MenuSceneLayout.CoinsName));

        // Opened again: no second credit, no free spin, the balance as the ledger has it.
        Host.Tap(EconomyScreensLayout.WheelButtonName);
        // The timer text is the sign that the server's state has arrived. Checked earlier, an
        // unavailable free turn could simply mean that no answer had come yet.
        Assert.True(await NetworkPump.UntilAsync(Host, () => Host.TextOf(EconomyScreensLayout.TimerName).Length > 0));
        Host.Frames(2);
        Assert.False(wheel.IsFreeTurnAvailable);
        Assert.Equal(100 + reward, await BalanceAsync(id));
        Assert.Equal(UpdateCoinsFrameValue.Format(100 + reward), Host.TextOf(EconomyScreensLayout.WheelCoinsName));
    }

    /// <summary>
    /// The two balances lie on either side of the cost of 40; exactly 40 is enough.
    /// </summary>
    [Theory]
    [InlineData(39, false)]
    [InlineData(40, true)]
    public async Task The_paid_spin_is_offered_only_from_the_cost_on(int coins, bool offered)
    {
        var id = await LogInAsync(coins, freeSpinDue: false);
        var wheel = OpenWheel();
        Assert.True(await NetworkPump.UntilAsync(Host, () => Host.TextOf(EconomyScreensLayout.TimerName).Length > 0));
        Host.Frames(2);
        var paid = Host.Find(EconomyScreensLayout.PaidSpinName);
        // The paid button stays visible even when it cannot be afforded, and is then dimmed to
        // half opacity.
        Assert.True(paid.ActiveSelf);
        Assert.False(Host.IsShown(EconomyScreensLayout.FreeSpinName));
        Assert.Equal("SPIN FOR 40 INR", paid.Find("Label")!.GetRequiredBehaviour<TextGraphic>().Text);
        Assert.Equal((offered, offered ? 1f : 0.5f), (paid.GetRequiredBehaviour<Button>().Interactable, paid.Opacity));

        // Tapped in both cases, because at 39 coins the tap must have no effect.
        Host.Tap(EconomyScreensLayout.PaidSpinName);
        if (!offered)
        {
            // Gives a wrongly started spin ten frames to show itself before the ledger is
            // searched.
            Host.Frames(10);
            Assert.False(wheel.IsSpinning);
            await using var db = await server.DbAsync();
            Assert.False(await db.Ledger.AnyAsync(l => l.PlayerId == id && l.Reason == LedgerReasons.WheelSpin));
            return;
        }

        Assert.True(await NetworkPump.UntilAsync(Host, () => wheel.IsSpinning));
        var (_, reward) = await SpinOnLedgerAsync(id);
        // The cost is shown while the wheel is still turning; the reward comes later.
        Assert.Equal("-40", Host.TextOf(EconomyScreensLayout.DeltaName));
        Host.Seconds(4.1);
        // The 40 coins are all spent, so 40 - 40 + reward leaves exactly the reward.
        Assert.Equal(reward, Session.myPlayerData.GetCoins());
        Assert.Equal(reward, await BalanceAsync(id));
    }

    private FortuneWheelManager OpenWheel()
    {
        MenuSceneLayout.Register(Host.Loop, () => MenuSceneServices.Headless);
        Host.Loop.Scenes.Load(SceneNames.MenuScene);
        Host.Frames(2);
        Host.Tap(EconomyScreensLayout.WheelButtonName);
        Host.Frames(2);
        // The manager sits on the dialog's "Card" child, not on the dialog itself.
        return Host.Find(EconomyScreensLayout.WheelDialogName).Find("Card")!.GetRequiredBehaviour<FortuneWheelManager>();
    }

    /// <summary>The one spin on the ledger: its sector and reward.</summary>
    private async Task<(int Sector, int Reward)> SpinOnLedgerAsync(string id)
    {
        await using var db = await server.DbAsync();
        var row = await db.Ledger.AsNoTracking().SingleAsync(l => l.PlayerId == id && l.Reason == LedgerReasons.WheelSpin);
        // The reference is split at its colons and the third part is the sector, so "x:y:2" gives
        // 2. A change of that format on the server breaks this line.
        var sector = int.Parse(row.Reference!.Split(':')[2], System.Globalization.CultureInfo.InvariantCulture);
        return (sector, EconomyScreensLayout.DefaultRewards[sector]);
    }

    private async Task<long> BalanceAsync(string id)
    {
        // A new context for each read returns the stored balance, not one remembered from an
        // earlier query.
        await using var db = await server.DbAsync();
        return (await db.Players.AsNoTracking().SingleAsync(p => p.PlayerId == id)).Coins;
    }

    private async Task<string> LogInAsync(int coins, bool freeSpinDue)
    {
        StaticStrings.Apply(new GameSettings { BaseUrl = server.BaseAddress + "admin/" });
        var backend = new GameBackendClient(http);
        Assert.True((await backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true)).Ok);
        var id = backend.PlayerId!;
        await server.SetBalanceAsync(id, coins);
        if (freeSpinDue)
        {
            await using var db = await server.DbAsync();
            // Two days back is well past the one-day wait, so a free spin is due. Without this
            // update a new account gets the countdown, which the paid-spin test relies on.
            var dayAgo = DateTimeOffset.UtcNow.AddDays(-2);
            await db.Players.Where(p => p.PlayerId == id).ExecuteUpdateAsync(s => s.SetProperty(p => p.LastFreeSpinAt, dayAgo));
        }

        var record = MyPlayerData.InitialUserData(false);
        // The coins entry is left out of the upload, so the balance set on the server above
        // remains the only source of the figure.
        record.Remove(MyPlayerData.CoinsKey);
        record[MyPlayerData.PlayerName] = "Asha";
        Assert.True((await backend.UpdateUserDataAsync(record, UserDataPermission.Public)).Ok);
        // Read back after the upload, so the session holds both the name and the server's balance.
        var read = await backend.GetUserDataAsync(id);
        Session.Attach(Host.Loop, backend);
        Session.myPlayerData = new MyPlayerData(read.Value!, true);
        return id;
    }
}
