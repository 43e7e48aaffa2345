/*
 * Runs the menu's coin labels in a headless host while their polls go over HTTP to the test
 * server. A test logs in with a known balance, opens the menu, writes pending adjustments straight
 * into the server's database, and pumps frames until the session's coins change. PollCounter sits
 * under the loop's HTTP service and counts those polls. The server address lives in the static
 * StaticStrings, so it is set at login and put back in Dispose.
 */
using System.Net.Http.Json;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Net;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Economy;
using Kavarix.Game.Layout;
using Kavarix.Game.Tests.Support;
using Kavarix.Server.Operator;
using Kavarix.Server.Operator.Payments;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Kavarix.Tests.Shared;

namespace Kavarix.Game.Tests.Economy;

/// <summary>
/// The coin labels' one poller against the real server: each purchased or deducted amount is applied once, one request
/// at a time however many labels are shown, and an amount whose answer was lost arrives through the ledger balance.
/// </summary>
[Collection(StaticStringsCollection.Name)]
public sealed class CoinsPollerTests(KavarixServer server) : IClassFixture<KavarixServer>, IDisposable
{
    private readonly SessionHost session = new();
    /// <summary>
    /// Used for login and for hand-made requests; it bypasses the counter, so only the game's own
    /// polls are counted.
    /// </summary>
    private readonly HttpClient http = new() { BaseAddress = server.BaseAddress };
    private readonly PollCounter counter = new();

    private HeadlessHost Host => session.Host;

    private GameManager Session => session.Session;

    public void Dispose()
    {
        // Puts the static settings back to empty, or the next test class would inherit this
        // server's address.
        StaticStrings.Apply(new GameSettings());
        http.Dispose();
        session.Dispose();
    }

    [Fact]
    public async Task Every_reported_amount_is_applied_once_with_one_request_in_flight_for_all_labels()
    {
        var (id, _) = await LogInAsync(100);
        var menu = OpenMenu();
        // The menu has a coin label of its own; a second one shows whether two labels would double
        // the requests or the amounts.
        var second = AddLabel(menu, "…");
        Host.Frame();
        Assert.Equal(("100 INR", "100 INR"), (Host.TextOf(MenuSceneLayout.CoinsName), second.Text));

        // 100 + 250 - 30 gives the 320 waited for below.
        await PendAsync(id, AdjustmentKind.Credit, 250);
        await PendAsync(id, AdjustmentKind.Deduction, 30);
        Assert.True(await NetworkPump.UntilAsync(Host, () => Session.myPlayerData.GetCoins() == 320));
        // Twenty more polls follow once 320 is reached. An amount handed out or applied a second
        // time would move the balance away from 320 in that time.
        var polls = counter.Started;
        Assert.True(await NetworkPump.UntilAsync(Host, () => counter.Started >= polls + 20));

        Assert.Equal(320, Session.myPlayerData.GetCoins());
        Assert.Equal(("320 INR", "320 INR"), (Host.TextOf(MenuSceneLayout.CoinsName), second.Text));
        Assert.Equal(1, counter.MostAtOnce);
        await using var db = await server.DbAsync();
        // The server's own balance must agree, so the adjustments were booked there and not just
        // added on the device.
        Assert.Equal(320, db.Players.Single(p => p.PlayerId == id).Coins);

        // With every label gone the polling stops.
        Host.Loop.Scenes.Load(SceneNames.LoginSplash);
        Host.Frames(3);
        // A poll may still be open when the scene changes; letting it end first means the count is
        // taken at rest.
        Assert.True(await NetworkPump.UntilAsync(Host, () => !CoinsPoller.For(Session).InFlight));
        var stopped = counter.Started;
        Host.Seconds(2);
        Assert.Equal(stopped, counter.Started);
    }

    [Fact]
    public async Task A_purchase_claimed_as_the_connection_drops_arrives_through_the_ledger_balance()
    {
        var (id, token) = await LogInAsync(100);
        OpenMenu();
        // Makes sure the poller is already running before its address is changed.
        Assert.True(await NetworkPump.UntilAsync(Host, () => counter.Started > 0));

        // The connection drops: the server hands the amount out (and credits it) but the answer never reaches the device.
        var live = StaticStrings.baseURL;
        // The address is switched before the amount is pended. Polls started from here on fail to
        // connect, so they cannot claim the 500 ahead of the request below.
        StaticStrings.Apply(new GameSettings { BaseUrl = "http://127.0.0.1:1/admin/" });
        await PendAsync(id, AdjustmentKind.Credit, 500);
        using (var lost = new HttpRequestMessage(HttpMethod.Get, $"admin/get-user-purchased-coins-value.php?playfab_id={id}"))
        {
            // The token is the one the game's login received, so the server sees the claim as
            // coming from the same player.
            lost.Headers.Authorization = new("Bearer", token);
            using var answer = await http.SendAsync(lost);
            Assert.Equal("500", await answer.Content.ReadAsStringAsync());
        }

        Assert.True(await NetworkPump.UntilAsync(Host, () => session.Logs.Lines.Any(l => l.StartsWith("WWW Failed!: ", StringComparison.Ordinal))));
        // A failed poll must leave the shown balance alone, although the server's stands at 600 by
        // now.
        Assert.Equal(100, Session.myPlayerData.GetCoins());

        StaticStrings.Apply(new GameSettings { BaseUrl = live });
        // The 500 is no longer pending, so no later poll can report it as an amount; 100 + 500 can
        // only come from the server's balance.
        Assert.True(await NetworkPump.UntilAsync(Host, () => Session.myPlayerData.GetCoins() == 600));
        Assert.Equal("600 INR", Host.TextOf(MenuSceneLayout.CoinsName));
    }

    [Fact]
    public void A_label_is_written_on_its_first_frame_even_for_a_balance_of_0()
    {
        Session.myPlayerData = new MyPlayerData();
        // The placeholder makes the write visible. A label that waited for the balance to differ
        // from 0 would keep showing it.
        var label = Host.Loop.CreateObject("Label").AddBehaviour<TextGraphic>();
        label.Text = "…";
        label.GameObject.AddBehaviour<UpdateCoinsFrameValue>();
        Host.Frame();
        Assert.Equal("0 INR", label.Text);
    }

    private TextGraphic AddLabel(Game.Menu.InitMenuScript menu, string placeholder)
    {
        var label = menu.menuCanvas.CreateChild("SecondCoins").AddBehaviour<TextGraphic>();
        label.Text = placeholder;
        label.GameObject.AddBehaviour<UpdateCoinsFrameValue>();
        return label;
    }

    private Game.Menu.InitMenuScript OpenMenu()
    {
        // The scene must be registered with the loop before it can be loaded by name.
        MenuSceneLayout.Register(Host.Loop, () => MenuSceneServices.Headless);
        Host.Loop.Scenes.Register(SceneNames.LoginSplash, LoginSplashLayout.Build);
        Host.Loop.Scenes.Load(SceneNames.MenuScene);
        Host.Frames(2);
        // The menu script is read from the session only after two frames, by which time the loaded
        // scene has put it there.
        return (Game.Menu.InitMenuScript)Session.initMenuScript!;
    }

    private async Task PendAsync(string id, AdjustmentKind kind, int amount)
    {
        await using var db = await server.DbAsync();
        // Written directly to the database, the amount stays pending until a request from this
        // player claims it.
        AdjustmentClaims.Add(db, id, kind, amount, kind == AdjustmentKind.Credit ? Orders.PurchaseReason : "operator", "test", DateTimeOffset.UtcNow);
        await db.SaveChangesAsync();
    }

    private async Task<(string Id, string Token)> LogInAsync(int coins)
    {
        StaticStrings.Apply(new GameSettings { BaseUrl = server.BaseAddress + "admin/" });
        var backend = new GameBackendClient(http);
        // A new GUID creates a new account, so tests sharing the class's server do not touch each
        // other's balance.
        Assert.True((await backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true)).Ok);
        // The balance is set before the record is read, so the session starts out with the same
        // figure as the server.
        await server.SetBalanceAsync(backend.PlayerId!, coins);
        var read = await backend.GetUserDataAsync(backend.PlayerId!);
        // Replaced before the menu opens, so the first poll is counted too.
        Host.Loop.Http = new HttpService(new HttpClient(counter), Host.Loop);
        Session.Attach(Host.Loop, backend);
        Session.myPlayerData = new MyPlayerData(read.Value!, true);
        return (backend.PlayerId!, backend.SessionToken!);
    }

    /// <summary>Counts the adjustment polls that reach the network and the most that were ever open at once.</summary>
    private sealed class PollCounter() : DelegatingHandler(new HttpClientHandler())
    {
        private int open;
        private int started;
        private int mostAtOnce;

        public int Started => Volatile.Read(ref started);

        public int MostAtOnce => Volatile.Read(ref mostAtOnce);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Other requests pass through uncounted; a missing address compares as not true and
            // passes as well.
            if (request.RequestUri?.AbsolutePath.Contains("-coins-value.php", StringComparison.Ordinal) != true)
            {
                return await base.SendAsync(request, cancellationToken);
            }

            Interlocked.Increment(ref started);
            var now = Interlocked.Increment(ref open);
            int seen;
            // Raises the maximum without a lock. With now = 2 and a stored 1, the exchange writes
            // 2 and returns 1, which ends the loop. If another thread wrote 3 in between, the
            // exchange returns 3, the loop reads again, finds 2 is not greater than 3 and stops
            // without lowering it.
            while (now > (seen = Volatile.Read(ref mostAtOnce)) && Interlocked.CompareExchange(ref mostAtOnce, now, seen) != seen)
            {
            }

            try
            {
                return await base.SendAsync(request, cancellationToken);
            }
            finally
            {
                // Runs for failed requests too; otherwise one refused connection would make every
                // later poll look like a second open one.
                Interlocked.Decrement(ref open);
            }
        }
    }
}
