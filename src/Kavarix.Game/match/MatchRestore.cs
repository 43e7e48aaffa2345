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
    /// <summary>A replayed entry that tells where a player departed (SenderActor: his actor); never relayed live.</summary>
    public const byte DepartureCode = 254;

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
    public static MatchRestore Replay(
        MatchMode mode,
        IReadOnlyList<RefereeSeat> seats,
        int firstSeat,
        BotScript script,
        IReadOnlyList<ReplayedEvent> events,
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
        foreach (var (e, age) in events)
        {
            var time = now - age;
            if (e.Code == DepartureCode)
            {
                if (seatOfActor(e.SenderActor) is var leaver and >= 0 && gone.Add(leaver))
                {
                    referee.Leave(leaver, time);
                }

                continue;
            }

            var refusal = Judge(referee, e, seatOfActor, time);

            // Without the departure in the log, a departed player left at the latest when the turn had to pass him.
            while (refusal == RefereeRefusal.OutOfTurn && referee.State.CurrentSeat is var current and >= 0
                && departed.Contains(current) && gone.Add(current))
            {
                referee.Leave(current, time);
                refusal = Judge(referee, e, seatOfActor, time);
            }

            if (refusal is not (RefereeRefusal.None or RefereeRefusal.Malformed))
            {
                refused++;
            }
        }

        foreach (var seat in departed.Order())
        {
            if (gone.Add(seat))
            {
                referee.Leave(seat, now);
            }
        }

        record?.Flush();
        return new MatchRestore(referee, Math.Max(0, now - referee.TurnClock), refused);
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
