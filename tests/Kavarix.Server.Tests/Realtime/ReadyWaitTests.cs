using Kavarix.Rules;
using Kavarix.Server.Realtime;
using Kavarix.Services.Realtime;
using Microsoft.Extensions.DependencyInjection;

namespace Kavarix.Server.Tests.Realtime;

public sealed class ReadyWaitTests(ReadyServer fixture) : IClassFixture<ReadyServer>
{
    private readonly ServerHost server = fixture.Host;

    // Three people at a four-seat table. Seat 1's device never opens the match (never says it is ready): the others
    // depart it after their ready wait and play to the end, every event allowed. Or it says so late, after the
    // server's own limit but before any device acted: the others waited for it, and so did the referee.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_others_play_on_without_a_device_that_never_says_it_is_ready(bool never)
    {
        var name = Rooms.Unique("ready");
        var players = new List<TestPlayer>();
        foreach (var prefix in new[] { "ya", "yb", "yc" })
        {
            players.Add(await TestPlayer.ConnectAsync(server, Rooms.Unique(prefix)));
        }

        try
        {
            var seats = players.OrderBy(p => p.UserId, StringComparer.Ordinal).ToArray();
            await players[0].Do(x => x.CreateRoom(name, new RoomOptions
            {
                MaxPlayers = 4,
                CustomRoomPropertiesForLobby = ["m", "v"],
                CustomRoomProperties = new Dictionary<string, RoomPropertyValue> { ["m"] = "QuickFourPlayer100", ["fp"] = 0 },
            }));
            await players[0].JoinedAsync();
            foreach (var player in players.Skip(1))
            {
                await player.Do(x => x.JoinRoom(name));
                await player.JoinedAsync();
            }

            await players[0].Until(() => players[0].Client.CurrentRoom?.PlayerCount == 3, "everybody in");
            await players[0].Do(x => x.RaiseEvent(174, EventContent.None));
            foreach (var player in players.Skip(1))
            {
                await player.Until(() => player.Events.Any(e => e.Code == 174), "the start");
            }

            var places = await RefereedPlay.PlayAsync(seats, MatchMode.Quick, new BotScript([], []), seed: 4, absent: never ? 1 : -1, late: never ? -1 : 1);

            var kept = await RefereeTests.Kept(server.Services.GetRequiredService<MatchArchive>(), name);
            Assert.True(kept.Ended);
            Assert.Equal(0, kept.RefusedEvents);
            Assert.Equal(never ? 2 : 3, places.Count);
            Assert.Equal(places.Select(s => seats[s].UserId), kept.Seats.Where(s => s.Place is not null).OrderBy(s => s.Place).Select(s => s.PlayerId));

            // As on the devices, the departure comes before the first turn.
            var first = kept.Record.Split('\n').Skip(1).Take(2).Select(line =>
            {
                using var json = System.Text.Json.JsonDocument.Parse(line);
                return $"{json.RootElement.GetProperty("type").GetString()} {json.RootElement.GetProperty("seat").GetInt32()}";
            });
            Assert.Equal(never ? ["leave 1", "turn 0"] : ["turn 0", "roll 0"], first);
        }
        finally
        {
            foreach (var player in players)
            {
                await player.DisposeAsync();
            }
        }
    }
}
