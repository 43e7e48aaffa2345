/*
 * Drives the wheel and reward endpoints over HTTP, then reads the ledger and player rows to
 * confirm what was paid. The StartAsync helpers replace the server's economy clock with a
 * FakeTimeProvider and its wheel draws with ScriptedDraws, so time moves only when a test advances
 * it and sectors are known beforehand. Tests that need a free spin at once start on DueClock,
 * while those that pay invites and shares use a fixed date to control the UTC day. Scripted draws
 * are used up in order, so the order of spins within a test matters.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using Kavarix.Server.Backend.Social;
using Kavarix.Server.Operator;
using Kavarix.Server.Operator.Wheel;
using Kavarix.Server.Storage;
using Kavarix.Server.Tests.Social;
using Kavarix.Services.Backend;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Time.Testing;

namespace Kavarix.Server.Tests;

/// <summary>
/// The wheel and the rewards are the server's: its clock decides when a free spin is due, its draw decides the sector,
/// and every spin or reward is one ledger entry, written when it is decided and never twice.
/// </summary>
public sealed class WheelAndRewardTests
{
    /// <summary>
    /// 86,400 seconds, the free-spin interval expected from a server started without the interval
    /// setting.
    /// </summary>
    private const int Day = 24 * 60 * 60;

    /// <summary>
    /// Weights 30, 25, 18 run up to 30, 55, 73, so draw 30 still lands on sector 0, 31 is the first
    /// of sector 1, and 73 the last of sector 2. Weights 5, 0, 5 run up to 5, 5, 10, so draw 6
    /// passes over the zero-weight sector, which no draw can reach.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1 }, 1, 0)]
    [InlineData(new[] { 1, 1 }, 2, 1)]
    [InlineData(new[] { 30, 25, 18 }, 30, 0)]
    [InlineData(new[] { 30, 25, 18 }, 31, 1)]
    [InlineData(new[] { 30, 25, 18 }, 73, 2)]
    [InlineData(new[] { 5, 0, 5 }, 6, 2)]
    public void The_draw_lands_on_the_first_sector_whose_running_weight_reaches_it(int[] weights, int draw, int sector) =>
        Assert.Equal(sector, FortuneWheel.Pick([.. weights.Select(w => new WheelSector(10, w))], draw));

    [Fact]
    public async Task Every_draw_is_taken_from_one_up_to_the_sum_of_the_weights()
    {
        var draws = new ScriptedDraws();
        var clock = DueClock();
        await using var server = await StartAsync(clock, draws);
        var p = await server.NewGuestAsync();
        Assert.Equal(200, (await SpinAsync(p, paid: false)).Status);
        // Pick counts draws from 1 up to and including the sum, so a range with other ends would
        // shift the odds. Assert.Single also proves that one spin asks for one draw.
        Assert.Equal((1, WheelSettings.Sectors.Sum(s => s.Weight)), Assert.Single(draws.Asked));
    }

    [Fact]
    public async Task A_free_spin_is_credited_once_and_the_next_is_due_a_whole_interval_later_on_the_servers_clock()
    {
        var clock = DueClock();
        var draws = new ScriptedDraws(100, 1); // the last sector (500), then the first (5)
        await using var server = await StartAsync(clock, draws);
        var p = await server.NewGuestAsync();

        var wheel = await p.Http.GetFromJsonAsync<WheelStateResponse>("api/wheel", BackendJson.Options);
        Assert.Equal(0, wheel!.SecondsToFree);
        Assert.Equal(Day, wheel.FreeIntervalSeconds);
        Assert.Equal(WheelSettings.Sectors.Select(s => s.Reward), wheel.Sectors.Select(s => s.Reward));

        var (status, spin) = await SpinAsync(p, paid: false);
        Assert.Equal(200, status);
        // The last sector pays 500 at no cost, the balance is the initial 5 plus 500, and the next
        // free spin is a full day away.
        Assert.Equal(new WheelSpinResponse(WheelSettings.Sectors.Count - 1, 500, 0, 505, Day), spin);

        // One tick short of the interval is not due; the interval itself is.
        clock.Advance(TimeSpan.FromSeconds(Day) - TimeSpan.FromTicks(1));
        var early = await p.Http.PostAsJsonAsync("api/wheel/spin", new WheelSpinRequest(false), BackendJson.Options);
        Assert.Equal(409, (int)early.StatusCode);
        Assert.Contains("wheel_not_ready", await early.Content.ReadAsStringAsync());
        // This tick brings the clock to exactly one interval after the spin, so the limit itself
        // counts as due.
        clock.Advance(TimeSpan.FromTicks(1));
        Assert.Equal(5, (await SpinAsync(p, paid: false)).Spin!.Reward);

        await using var db = await server.DbAsync();
        var rows = await db.Ledger.AsNoTracking().Where(l => l.PlayerId == p.Id && l.Reason == LedgerReasons.WheelSpin).OrderBy(l => l.Id).ToListAsync();
        Assert.Equal([500L, 5L], rows.Select(r => r.Amount));
        Assert.Equal(CoinRules.InitialGrant + 505, (await db.Players.AsNoTracking().SingleAsync(x => x.PlayerId == p.Id)).Coins);
    }

    [Theory]
    [InlineData(2 * Day, Day, false)] // a day left shows 00:00:00 as hours, minutes and seconds, and is not due
    [InlineData(Day, 1, false)]
    [InlineData(Day, 0, true)]
    public async Task The_whole_remaining_time_decides_whether_a_free_spin_is_due(int intervalSeconds, int secondsLeft, bool due)
    {
        var clock = DueClock();
        await using var server = await StartAsync(clock, new ScriptedDraws(), $"--Wheel:FreeIntervalSeconds={intervalSeconds}");
        var p = await server.NewGuestAsync();
        Assert.Equal(200, (await SpinAsync(p, paid: false)).Status);

        // The first spin starts the interval and the fake clock stands still between calls, so
        // exactly secondsLeft remain. With two days and one day left, the clock moves one day and
        // 86,400 seconds are still to go.
        clock.Advance(TimeSpan.FromSeconds(intervalSeconds - secondsLeft));
        var wheel = await p.Http.GetFromJsonAsync<WheelStateResponse>("api/wheel", BackendJson.Options);
        Assert.Equal(secondsLeft, wheel!.SecondsToFree);
        Assert.Equal(due ? 200 : 409, (await SpinAsync(p, paid: false)).Status);
    }

    [Fact]
    public async Task A_new_account_waits_one_interval_for_its_first_free_spin()
    {
        // The clock starts at the present, not ten days ahead, so the new account's interval has
        // only just begun. The ten minutes allowed either way below cover a gap between this
        // standing clock and the recorded creation time.
        await using var server = await StartAsync(new FakeTimeProvider(DateTimeOffset.UtcNow), new ScriptedDraws());
        var p = await server.NewGuestAsync();
        var wheel = await p.Http.GetFromJsonAsync<WheelStateResponse>("api/wheel", BackendJson.Options);
        // Counted from the account's creation on the server.
        Assert.InRange(wheel!.SecondsToFree, Day - 600, Day + 600);
        Assert.Equal(409, (await SpinAsync(p, paid: false)).Status);
    }

    [Fact]
    public async Task A_paid_spin_needs_the_cost_and_charges_it_with_the_reward_as_one_entry()
    {
        await using var server = await StartAsync(DueClock(), new ScriptedDraws(31, 31)); // the second sector (10), drawn for each spin asked
        var p = await server.NewGuestAsync();
        await server.GrantAsync(p.Id, 34); // 39 coins: one short of the cost
        var refused = await p.Http.PostAsJsonAsync("api/wheel/spin", new WheelSpinRequest(true), BackendJson.Options);
        Assert.Equal(409, (int)refused.StatusCode);
        Assert.Contains("not_enough_coins", await refused.Content.ReadAsStringAsync());

        await server.GrantAsync(p.Id, 1);
        var (status, spin) = await SpinAsync(p, paid: true);
        Assert.Equal(200, status);
        // Sector 1 pays 10 for a cost of 40, so the balance is 40 - 40 + 10 = 10. The last value
        // is 0 because the free spin was due already and a paid spin does not use it up.
        Assert.Equal(new WheelSpinResponse(1, 10, 40, 10, 0), spin);
        await using var db = await server.DbAsync();
        var row = await db.Ledger.AsNoTracking().SingleAsync(l => l.PlayerId == p.Id && l.Reason == LedgerReasons.WheelSpin);
        // The row holds the net amount, -40 + 10 = -30. SingleAsync would throw if cost and reward
        // were separate rows, or if the refused spin had left one.
        Assert.Equal((-30L, 10L, "wheel:paid:1"), (row.Amount, row.BalanceAfter, row.Reference));
    }

    [SkippableTheory]
    [InlineData(DatabaseKind.Sqlite)]
    [InlineData(DatabaseKind.Postgres)]
    public async Task Free_spins_sent_together_when_one_is_due_pay_exactly_once(DatabaseKind kind)
    {
        // Skip.If throws, and SkippableTheory reports that as skipped; under a plain Theory it
        // would count as a failure.
        Skip.If(kind == DatabaseKind.Postgres && !PostgresDatabase.Available, PostgresDatabase.SkipReason);
        await using var server = await StartAsync(DueClock(), new ScriptedDraws(), kind);
        var p = await server.NewGuestAsync();
        // All six requests are started before any is awaited, so they compete for the same due
        // spin. Which one wins is not fixed, hence the sorted comparison.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 6).Select(async _ => (await SpinAsync(p, paid: false)).Status));
        Assert.Equal([200, 409, 409, 409, 409, 409], statuses.Order());
        await using var db = await server.DbAsync();
        // Statuses show only what the callers were told; the ledger shows that no refused request
        // paid out as well.
        Assert.Equal(1, await db.Ledger.CountAsync(l => l.PlayerId == p.Id && l.Reason == LedgerReasons.WheelSpin));
    }

    [SkippableTheory]
    [InlineData(DatabaseKind.Sqlite)]
    [InlineData(DatabaseKind.Postgres)]
    public async Task An_invited_friend_is_paid_once_ever_and_invites_are_capped_per_day(DatabaseKind kind)
    {
        Skip.If(kind == DatabaseKind.Postgres && !PostgresDatabase.Available, PostgresDatabase.SkipReason);
        // One hour before midnight UTC, so the one-hour jump below is enough to start a new day.
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 10, 23, 0, 0, TimeSpan.Zero));
        await using var server = await StartAsync(clock, new ScriptedDraws(), kind, "--Rewards:InvitesPerDay=3");
        var p = await SocialPlayerAsync(server);
        // Four friends against a cap of three, so one is left over to meet the cap.
        string[] friend = [.. Enumerable.Range(0, 4).Select(SandboxSocialNetwork.InvitableId)];

        Assert.Equal(5, await InviteAsync(p, friend[0]));
        // A repeat is a success worth 0 coins, not an error, since InviteAsync throws on an error
        // status.
        Assert.Equal(0, await InviteAsync(p, friend[0]));
        // Four invites for one friend at once must pay 5 in total, not 20. They must also use up
        // only one of the day's three places, or the next friend would get nothing.
        var together = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => InviteAsync(p, friend[1])));
        Assert.Equal(5, together.Sum());
        Assert.Equal(5, await InviteAsync(p, friend[2]));
        Assert.Equal(0, await InviteAsync(p, friend[3])); // the day's three are paid

        clock.Advance(TimeSpan.FromHours(1)); // the next UTC day
        // The new day brings new places, but friend 0 was paid before and stays at 0. Friend 3 was
        // turned away only by the cap, so that refusal must not have marked the friend as paid.
        Assert.Equal(0, await InviteAsync(p, friend[0]));
        Assert.Equal(5, await InviteAsync(p, friend[3]));

        await using var db = await server.DbAsync();
        var paid = await db.Ledger.AsNoTracking().Where(l => l.PlayerId == p.Id && l.Reason == LedgerReasons.InviteReward).Select(l => l.Reference).ToListAsync();
        // References are sorted as text, so the ids for 0 to 3 must sort in the same order as
        // their indexes.
        Assert.Equal([.. friend.Select(f => "friend:" + f)], paid.Order());
        var player = await db.Players.AsNoTracking().SingleAsync(x => x.PlayerId == p.Id);
        // Four paid friends at 5 coins each make 20, counted both in the balance and in the
        // referral earnings.
        Assert.Equal((CoinRules.InitialGrant + 20, 20), (player.Coins, player.ReferralEarnings));
    }

    // Made-up ids, or an account with no social network to have friends on, earn nothing, however often they are sent.
    [Theory]
    [InlineData(true, "friend-a")]
    [InlineData(true, "sandbox-invite-7")]
    [InlineData(false, "sandbox-invite-1")]
    public async Task Only_a_friend_on_the_linked_social_network_earns_the_invite_reward(bool social, string friendId)
    {
        await using var server = await StartAsync(DueClock(), new ScriptedDraws());
        // The guest case shows that an id in the sandbox's form earns nothing without a linked
        // network.
        var p = social ? await SocialPlayerAsync(server) : await server.NewGuestAsync();
        using var answer = await p.Http.PostAsJsonAsync("api/rewards/invite", new InviteRewardRequest(friendId), BackendJson.Options);
        Assert.Equal(404, (int)answer.StatusCode);
        Assert.Equal("not_a_friend", (await answer.Content.ReadFromJsonAsync<ErrorResponse>(BackendJson.Options))!.Error);
        await using var db = await server.DbAsync();
        Assert.False(await db.Ledger.AnyAsync(l => l.PlayerId == p.Id && l.Reason == LedgerReasons.InviteReward));
    }

    [Fact]
    public async Task A_share_is_paid_once_a_day()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 10, 12, 0, 0, TimeSpan.Zero));
        await using var server = await StartAsync(clock, new ScriptedDraws());
        var p = await server.NewGuestAsync();
        // Sent together so that they race for the day's one payment; sorting puts the single 5
        // last, whichever request won it.
        var together = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => ShareAsync(p)));
        Assert.Equal([0, 0, 0, 5], together.Order());
        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(5, await ShareAsync(p));
        Assert.Equal(0, await ShareAsync(p));
        await using var db = await server.DbAsync();
        // Six requests over two days leave two payments of 5.
        Assert.Equal(10, await db.Ledger.Where(l => l.PlayerId == p.Id && l.Reason == LedgerReasons.ShareReward).SumAsync(l => l.Amount));
    }

    /// <summary>
    /// An empty id, one with a control character and one of 49 characters. The account is a guest,
    /// for whom a well-formed id gives 404, so the 400 shows that the id's form is judged before
    /// the friendship.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a\nb")]
    [InlineData("0123456789012345678901234567890123456789012345678")]
    public async Task An_invite_must_name_a_friend(string friendId)
    {
        await using var server = await StartAsync(DueClock(), new ScriptedDraws());
        var p = await server.NewGuestAsync();
        using var answer = await p.Http.PostAsJsonAsync("api/rewards/invite", new InviteRewardRequest(friendId), BackendJson.Options);
        Assert.Equal(400, (int)answer.StatusCode);
    }

    [Fact]
    public async Task A_device_cannot_write_the_last_free_spin_and_its_record_shows_the_servers()
    {
        var clock = DueClock();
        await using var server = await StartAsync(clock, new ScriptedDraws());
        var client = new GameBackendClient(new HttpClient { BaseAddress = server.BaseAddress });
        await client.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true);
        var spin = await client.SpinWheelAsync(false);
        Assert.True(spin.Ok);
        // Tries to reset the last free spin to zero, which would make another spin due. The call's
        // own result is not checked; the record and the next spin below decide.
        await client.UpdateUserDataAsync(new Dictionary<string, string> { [FortuneWheel.LastFreeKey] = "0" }, UserDataPermission.Public);

        var record = await client.GetUserDataAsync(client.PlayerId!);
        // The fake clock has not moved since the spin, so its present ticks are exactly the time
        // the server must have stored.
        Assert.Equal(clock.GetUtcNow().UtcTicks.ToString(System.Globalization.CultureInfo.InvariantCulture), record.Value![FortuneWheel.LastFreeKey].Value);
        Assert.Equal("wheel_not_ready", (await client.SpinWheelAsync(false)).Error?.Code);
        Assert.Equal(TimeSpan.FromSeconds(Day), (await client.GetWheelAsync()).Value!.TimeToFree);
    }

    /// <summary>A clock on a whole second, days ahead of the accounts' creation, so a new account's first free spin is due.</summary>
    private static FakeTimeProvider DueClock()
    {
        // Ten days must stay longer than any interval these tests set, the longest being two days,
        // or a new account's first spin would not be due.
        var now = DateTimeOffset.UtcNow.AddDays(10);
        return new(new DateTimeOffset(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second, TimeSpan.Zero));
    }

    private static Task<TestServer> StartAsync(FakeTimeProvider clock, IWheelRandom draws, params string[] args) =>
        StartAsync(clock, draws, DatabaseKind.Sqlite, args);

    private static Task<TestServer> StartAsync(FakeTimeProvider clock, IWheelRandom draws, DatabaseKind kind, params string[] args) =>
        TestServer.StartAsync(kind, args, configure: b =>
        {
            // Only the clock registered under the economy key is replaced; services that ask for
            // the plain TimeProvider keep their own time.
            b.Services.AddKeyedSingleton<TimeProvider>(OperatorSetup.EconomyClock, clock);
            // The service type is inferred from the parameter, IWheelRandom. If the parameter were
            // declared as ScriptedDraws, the registration would be under that class and a request
            // for the interface would not find it.
            b.Services.AddSingleton(draws);
        });

    /// <summary>
    /// A refused spin gives a null Spin, because its body is an error and not a spin result; check
    /// Status before using it.
    /// </summary>
    private static async Task<(int Status, WheelSpinResponse? Spin)> SpinAsync(TestPlayer p, bool paid)
    {
        using var answer = await p.Http.PostAsJsonAsync("api/wheel/spin", new WheelSpinRequest(paid), BackendJson.Options);
        return ((int)answer.StatusCode, answer.IsSuccessStatusCode ? await answer.Content.ReadFromJsonAsync<WheelSpinResponse>(BackendJson.Options) : null);
    }

    /// <summary>A new account made by a social sign-in on the sandbox network, which lists the same made-up friends for everyone.</summary>
    private static async Task<TestPlayer> SocialPlayerAsync(TestServer server)
    {
        var token = await SandboxSignIn.NewUserAsync(server, "Inviter");
        using var response = await server.Http.PostAsJsonAsync("api/auth/social", new { accessToken = token, createAccount = true });
        response.EnsureSuccessStatusCode();
        return server.Player((await response.Content.ReadFromJsonAsync<LoginResponse>(BackendJson.Options))!);
    }

    /// <summary>
    /// Returns the coins paid, 0 for an invite that earns nothing. Error statuses throw here, so
    /// the tests that expect 400 or 404 post the request themselves.
    /// </summary>
    private static async Task<int> InviteAsync(TestPlayer p, string friend)
    {
        using var answer = await p.Http.PostAsJsonAsync("api/rewards/invite", new InviteRewardRequest(friend), BackendJson.Options);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<RewardResponse>(BackendJson.Options))!.Coins;
    }

    private static async Task<int> ShareAsync(TestPlayer p)
    {
        using var answer = await p.Http.PostAsync("api/rewards/share", null);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<RewardResponse>(BackendJson.Options))!.Coins;
    }

    /// <summary>Answers the given draws in turn (then 1) and remembers every range it was asked for.</summary>
    private sealed class ScriptedDraws(params int[] draws) : IWheelRandom
    {
        /// <summary>
        /// Concurrent because spins sent together may draw at the same time.
        /// </summary>
        private readonly ConcurrentQueue<int> _next = new(draws);

        public ConcurrentQueue<(int Min, int Max)> Asked { get; } = new();

        public int Between(int min, int max)
        {
            Asked.Enqueue((min, max));
            // Once the script runs out the lowest draw is given, which is 1 for the wheel and
            // lands on the first sector, so tests that don't care about the sector can pass no
            // draws.
            return _next.TryDequeue(out var draw) ? draw : min;
        }
    }
}
