/*
 * Sends one player record through a full round trip against a hosted server: a fresh account logs
 * in, the session writes its starting record, and a seat built from the same player id reads it
 * back. The server is shared through the class fixture, while the SessionHost belongs to the test
 * instance and is disposed with it. Both the write and the read finish in the background, so the
 * test pumps the host until their effects show.
 */
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Tests.Support;
using Kavarix.Services.Backend;
using Kavarix.Tests.Shared;

namespace Kavarix.Game.Tests.Backend;

/// <summary>The player record's write path and a seat's read path against the real hosted backend.</summary>
public sealed class PlayerRecordServerTests(KavarixServer server) : IClassFixture<KavarixServer>, IDisposable
{
    private readonly SessionHost session = new();

    public void Dispose() => session.Dispose();

    [Fact]
    public async Task A_new_record_written_through_UpdateUserData_is_what_a_seat_reads_back()
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var backend = new GameBackendClient(http);
        Assert.True((await backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true)).Ok);
        session.Session.Attach(session.Host.Loop, backend);

        var initial = MyPlayerData.InitialUserData(false);
        // The ampersand and spaces check that the name survives encoding in both directions.
        initial[MyPlayerData.PlayerName] = "Asha & Co";
        session.Session.myPlayerData.UpdateUserData(initial);
        // The seat is created only after this log line, so its read cannot overtake the write.
        Assert.True(await NetworkPump.UntilAsync(session.Host, () => session.Logs.Lines.Contains("Data updated successfull ")));

        var seat = new PlayerObject("Asha", backend.PlayerId!, null);
        Assert.True(await NetworkPump.UntilAsync(session.Host, () => seat.data is not null));

        var record = seat.data!;
        Assert.False(seat.isBot);
        Assert.Equal((5, 0, "0", "Asha & Co", ""), (record.GetCoins(), record.GetPlayedGamesCount(), record.GetAvatarIndex(), record.GetPlayerName(), record.GetEmoji()));
        // The last free spin is the server's to keep: the record shows its time, whatever the device wrote.
        Assert.True(long.TryParse(record.GetLastFortuneTime(), System.Globalization.CultureInfo.InvariantCulture, out _));
        Assert.Contains("Get player data request: " + backend.PlayerId, session.Logs.Lines);
        // The player id may be logged, but the session token must not appear anywhere in the log
        // text.
        Assert.DoesNotContain(backend.SessionToken!, session.Logs.AllText, StringComparison.Ordinal);
    }
}
