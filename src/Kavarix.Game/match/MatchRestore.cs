using System.Globalization;
using Kavarix.Game.Board;
using Kavarix.Rules;
using Kavarix.Rules.Record;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Match;

/// <summary>
/// A running match rebuilt from the room's log after a lost connection. The rules' referee follows every relayed
/// event in the order the room relayed it, as the room's own referee did, so the board, the turn, the die and the
/// turn clock are where the room has them. The log is the truth: what this device showed but the room never
/// relayed (an event sent while the socket was dying) is gone.
/// </summary>
public sealed class MatchRestore
{
    private MatchRestore(MatchReferee referee, double turnAge, int refused)
    {
        Referee = referee;
        TurnAge = turnAge;
        RefusedEvents = refused;
    }

    /// <summary>The referee after the last event: its state is the board, whose turn it is and what is due.</summary>
    public MatchReferee Referee { get; }

    public MatchState State => Referee.State;

    /// <summary>Seconds since the running turn's last step (its start, roll or move).</summary>
    public double TurnAge { get; }

    /// <summary>Events of the log the rules did not allow here; none when this device follows the same match as the room.</summary>
    public int RefusedEvents { get; }

    /// <summary>
    /// Replays <paramref name="events"/> from the match's start. <paramref name="seatOfActor"/> gives the seat a
    /// device plays (-1: not known), <paramref name="departed"/> the seats whose players are no longer in the room.
    /// What the referee sees is written to <paramref name="record"/>, the device's record times being
    /// <paramref name="now"/> less each event's age.
    /// </summary>
    /// <remarks>
    /// The rules play bots' turns at once, the devices play them out in time. When the log ends with a hand-over to
    /// bots after which <paramref name="localSeat"/> plays, that hand-over is left to the scene (<see cref="HandOverDue"/>):
    /// played out here from now on, the bots' turns end no sooner than on the other devices, so this device's next
    /// roll never reaches one still playing them. Otherwise the bots' turns are over here at once, ahead of the next
    /// player's device, which plays them out before it sends anything.
    /// </remarks>
    public static MatchRestore Replay(
        MatchMode mode,
        IReadOnlyList<RefereeSeat> seats,
        int firstSeat,
        BotScript script,
        IReadOnlyList<ReplayedEvent> events,
        Func<int, int> seatOfActor,
        IReadOnlySet<int> departed,
        int localSeat,
        MatchRecordWriter? record,
        double now)
    {
        var whole = Run(mode, seats, firstSeat, script, events, events.Count, seatOfActor, departed, null, now);
        var count = events.Count;
        var handOver = -1;
        if (whole.LastHandOver is var (index, seat) && !whole.Referee.Over && whole.Referee.State.CurrentSeat == localSeat && seats[whole.NextAfterHandOver].Bot)
        {
            count = index;
            handOver = seat;
        }

        var run = Run(mode, seats, firstSeat, script, events, count, seatOfActor, departed, record, now);
        record?.Flush();
        return new MatchRestore(run.Referee, Math.Max(0, now - run.Referee.TurnClock), run.Refused) { HandOverDue = handOver };
    }

    /// <summary>The seat whose last hand-over (to bots) the scene still has to play out; -1 when none.</summary>
    public int HandOverDue { get; private init; } = -1;

    private static (MatchReferee Referee, int Refused, (int Index, int Seat)? LastHandOver, int NextAfterHandOver) Run(
        MatchMode mode,
        IReadOnlyList<RefereeSeat> seats,
        int firstSeat,
        BotScript script,
        IReadOnlyList<ReplayedEvent> events,
        int count,
        Func<int, int> seatOfActor,
        IReadOnlySet<int> departed,
        MatchRecordWriter? record,
        double now)
    {
        // The room judged every event before relaying it, its own hand-overs of a kept seat's timed-out turns too:
        // no turn time is checked again here.
        var referee = new MatchReferee(mode, seats, script, turnSeconds: 0, record);
        var start = events.Where(e => e.Event.Code is EnumPhoton.StartGame or EnumPhoton.BeginPrivateGame).Select(e => (double?)e.SecondsAgo).FirstOrDefault();
        referee.Start(firstSeat, now - (start ?? (events.Count > 0 ? events[0].SecondsAgo : 0)));
        var gone = new HashSet<int>();
        var refused = 0;
        (int, int)? lastHandOver = null;
        var nextAfterHandOver = -1;
        for (var i = 0; i < count; i++)
        {
            var (e, age) = events[i];
            var time = now - age;
            if (e.Code == ReplayedEvent.DepartureCode)
            {
                if (seatOfActor(e.SenderActor) is var leaver and >= 0 && gone.Add(leaver))
                {
                    referee.Leave(leaver, time);
                }

                continue;
            }

            var handing = referee.State.CurrentSeat;
            var refusal = Judge(referee, e, seatOfActor, time);

            // Without the departure in the log, a departed player left at the latest when the turn had to pass him.
            while (refusal == RefereeRefusal.OutOfTurn && referee.State.CurrentSeat is var current and >= 0
                && departed.Contains(current) && gone.Add(current))
            {
                referee.Leave(current, time);
                handing = referee.State.CurrentSeat;
                refusal = Judge(referee, e, seatOfActor, time);
            }

            if (refusal is not (RefereeRefusal.None or RefereeRefusal.Malformed))
            {
                refused++;
            }
            else if (refusal == RefereeRefusal.None)
            {
                lastHandOver = e.Code == EnumPhoton.NextPlayerTurn ? (i, handing) : null;
                nextAfterHandOver = lastHandOver is null ? -1 : referee.State.NextPlayingSeat(handing);
            }
        }

        foreach (var seat in departed.Order())
        {
            if (gone.Add(seat))
            {
                referee.Leave(seat, now);
            }
        }

        return (referee, refused, lastHandOver, nextAfterHandOver);
    }

    // One relayed match event, judged as the room's referee judged it; other codes (ready, chat, bots) are not the rules'.
    private static RefereeRefusal Judge(MatchReferee referee, RealtimeEvent e, Func<int, int> seatOfActor, double time)
    {
        var content = e.Content;
        var fields = content.Kind == EventContentKind.Text ? Fields(content.TextValue) : null;
        var named = e.Code switch
        {
            EnumGame.DiceRoll when fields is [_, var s] => s,
            EnumGame.PawnMove when fields is [_, var s, _] => s,
            EnumPhoton.NextPlayerTurn when content.Kind == EventContentKind.Int => content.IntValue,
            EnumPhoton.FinishedGame when content.Kind == EventContentKind.Text => referee.SeatOf(content.TextValue ?? ""),
            _ => -2,
        };
        if (named == -2)
        {
            return RefereeRefusal.Malformed;
        }

        // A player who has departed since is not known by his actor any more: the room relayed his event as his seat's.
        var sender = seatOfActor(e.SenderActor) is var known and >= 0 ? known : named;
        return e.Code switch
        {
            EnumGame.DiceRoll => referee.Roll(sender, named, fields![0], time),
            EnumGame.PawnMove => referee.Move(sender, named, fields![0], fields[2], time),
            EnumPhoton.NextPlayerTurn => referee.HandOver(sender, named, time),
            _ => referee.Finish(sender, content.TextValue ?? "", time),
        };
    }

    private static int[]? Fields(string? text)
    {
        var parts = (text ?? "").Split(';');
        var values = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]))
            {
                return null;
            }
        }

        return values;
    }
}
