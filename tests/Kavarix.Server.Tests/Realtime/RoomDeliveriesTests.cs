using Kavarix.Server.Realtime;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>
/// Items of a room may reach the connection's process before the connection's own "joined" of that room;
/// they must reach the connection after it, in their order, and items of a room left must not come back.
/// </summary>
public sealed class RoomDeliveriesTests
{
    // Each item: a letter and a room: C created (before its join), J joined, any other letter a notice or event.
    [Theory]
    [InlineData("C1 J1 E1 V1", "C1 J1 E1 V1")]
    [InlineData("E1 V1 J1 F1", "J1 E1 V1 F1")]
    [InlineData("C1 E1 J1", "C1 J1 E1")]
    [InlineData("J1 E1 E2 J2 V2", "J1 E1 J2 E2 V2")]
    [InlineData("J1 E2 E1 J2", "J1 E1 J2 E2")]
    [InlineData("J1 V3 J2 E2", "J1 J2 E2")] // a late item of another room waits for nothing and is not sent
    [InlineData("V1 J2 J1", "J2 J1")] // what waited for room 1 went when room 2 was joined
    [InlineData("J1 J1 E1", "J1 J1 E1")]
    public void Items_reach_the_connection_after_its_join_of_their_room(string arriving, string expected)
    {
        var deliveries = new RoomDeliveries();
        var sent = new List<string>();
        foreach (var item in arriving.Split(' '))
        {
            var room = int.Parse(item[1..], System.Globalization.CultureInfo.InvariantCulture);
            if (deliveries.Pass(room, item[0] == 'J', item[0] == 'C', "m", item, out var released))
            {
                sent.Add(item);
                sent.AddRange(released?.Select(r => (string)r.Message) ?? []);
            }
        }

        Assert.Equal(expected, string.Join(' ', sent));
    }

    [Fact]
    public void Items_of_no_join_to_come_are_not_kept_without_bound()
    {
        var deliveries = new RoomDeliveries();
        for (var i = 0; i < 10_000; i++)
        {
            Assert.False(deliveries.Pass(5, joins: false, beforeJoin: false, "m", i, out _));
        }

        Assert.True(deliveries.Pass(5, joins: true, beforeJoin: false, "m", "joined", out var released));
        Assert.InRange(released!.Count, 1, 64);
        Assert.Equal(0, released[0].Message); // the first ones kept, in order
    }
}
