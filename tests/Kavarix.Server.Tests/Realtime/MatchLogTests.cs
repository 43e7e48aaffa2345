using Kavarix.Server.Realtime;
using Kavarix.Server.Realtime.Grains;
using Kavarix.Services.Realtime;

namespace Kavarix.Server.Tests.Realtime;

public sealed class MatchLogTests
{
    private static readonly DateTimeOffset Start = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    // Every content kind and its edges, senders past one byte, texts past ASCII and of digits (packed), times apart by
    // fractions of a second; enough of them to fill several blocks.
    [Fact]
    public void The_log_gives_back_every_event_in_order_with_its_age()
    {
        RelayEvent[] kinds =
        [
            Text(1, 173, "_BOT0;0;0;_BOT1;1;1"),
            new() { Sender = 1, Code = 174 },
            Text(2, 50, "6;2"),
            Text(2, 51, "0;2;6"),
            Text(3, 50, "42"),
            Text(3, 50, "-12;0;"),
            Int(300, 172, int.MinValue),
            Int(2, 172, int.MaxValue),
            Int(4, 172, -1),
            Text(70_000, 51, "größer ✓ 🎲"),
            Text(int.MaxValue, 178, ""),
        ];
        var events = Enumerable.Range(0, 200).SelectMany(_ => kinds).ToArray();
        var log = new MatchLog();
        for (var i = 0; i < events.Length; i++)
        {
            log.Add(events[i], Start + TimeSpan.FromMilliseconds(i * 1_500.7));
        }

        var now = Start + TimeSpan.FromMilliseconds(events.Length * 1_500.7);
        var read = log.Read(now);

        Assert.True(log.Capacity > 1024);
        Assert.Equal(
            events.Select((e, i) => (e.Sender, e.Code, e.Kind, e.Int, e.Text, Age: (int)(events.Length * 1_500.7) - (int)(i * 1_500.7))),
            read.Select(r => (r.Sender, r.Code, r.Kind, r.Int, r.Text, Age: r.AgeMilliseconds)));
    }

    // A room that floods its match with events stops being logged instead of growing without end.
    [Fact]
    public void A_log_past_its_size_is_dropped()
    {
        var log = new MatchLog();
        var text = new string('x', RealtimeLimits.MaxEventTextLength);
        for (var i = 0; i < MatchLog.MaxBytes / text.Length && !log.Overflowed; i++)
        {
            log.Add(Text(1, 50, text), Start);
        }

        Assert.True(log.Overflowed);
        Assert.Equal(0, log.Capacity);
        Assert.Empty(log.Read(Start));
    }

    private static RelayEvent Text(int sender, byte code, string text) => new() { Sender = sender, Code = code, Kind = (byte)EventContentKind.Text, Text = text };

    private static RelayEvent Int(int sender, byte code, int value) => new() { Sender = sender, Code = code, Kind = (byte)EventContentKind.Int, Int = value };
}
