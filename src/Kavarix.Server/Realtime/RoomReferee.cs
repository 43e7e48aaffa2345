using System.Globalization;
using System.Text;
using Kavarix.Rules;
using Kavarix.Rules.Record;
using Kavarix.Server.Realtime.Grains;
using Kavarix.Server.Storage;
using Kavarix.Services.Realtime;

namespace Kavarix.Server.Realtime;

/// <summary>
/// The referee of one started public match in a room: seats from the players in the room and the master's bots,
/// mode, seat count and stake from the match key "m", the first seat from "fp" and the bots' dice from "bt". It
/// follows the devices' ready wait (each person's 179), judges every match event (50, 51, 172, 178) before the
/// room relays it, keeps the events it refused and writes the match record.
/// </summary>
public sealed class RoomReferee
{
    public const byte DiceRoll = 50;
    public const byte PawnMove = 51;
    public const byte NextPlayerTurn = 172;
    public const byte BeginPrivateGame = 171;
    public const byte StartWithBots = 173;
    public const byte StartGame = 174;
    public const byte FinishedGame = 178;
    public const byte ReadyToPlay = 179;

    private static readonly string[] GameTypes = ["TwoPlayer", "FourPlayer"];

    private readonly MemoryStream recordStream = new();
    private readonly MatchRecordWriter record;
    private readonly StringBuilder refusals = new();
    private readonly DateTimeOffset startedAt;

    private RoomReferee(string roomKey, MatchMode mode, string gameType, long stake, IReadOnlyList<RefereeSeat> seats, int firstSeat, string botScript, BotScript script, double turnSeconds, double readySeconds, DateTimeOffset now)
    {
        RoomKey = roomKey;
        Mode = mode;
        GameType = gameType;
        Stake = stake;
        startedAt = now;
        record = new MatchRecordWriter(recordStream);
        MatchRecordLines.WriteHeader(record, Header(mode, gameType, stake, seats, firstSeat, botScript));
        Referee = new MatchReferee(mode, seats, script, turnSeconds, record);
        Referee.StartAfterReadyWait(firstSeat, 0, readySeconds);
    }

    public string RoomKey { get; }

    public MatchMode Mode { get; }

    public string GameType { get; }

    public long Stake { get; }

    public MatchReferee Referee { get; }

    public int RefusedEvents { get; private set; }

    /// <summary>Whether the referee judges events of this code.</summary>
    public static bool Judges(byte code) => code is DiceRoll or PawnMove or NextPlayerTurn or FinishedGame;

    /// <summary>
    /// The referee of a room whose master has just started the match, or null when the room is not one the referee
    /// can follow (properties it cannot read). A public room names its match in "m"; a private one holds its stake in
    /// "pc" and its rule set in "pr".
    /// </summary>
    public static RoomReferee? TryStart(
        string roomKey,
        IReadOnlyDictionary<string, GrainProperty> properties,
        IReadOnlyList<string> players,
        string? botsText,
        int maxPlayers,
        double turnSeconds,
        double readySeconds,
        DateTimeOffset now)
    {
        if (MatchOf(properties) is not var (mode, gameType, stake))
        {
            return null;
        }

        var ids = players.Distinct(StringComparer.Ordinal).ToList();
        foreach (var bot in BotIds(botsText))
        {
            if (ids.Count < maxPlayers && !ids.Contains(bot, StringComparer.Ordinal))
            {
                ids.Add(bot);
            }
        }

        if (ids.Count < 2)
        {
            return null;
        }

        // Every device sorts the seats by ordinal comparison of the ids.
        ids.Sort(StringComparer.Ordinal);
        var seats = ids.Select(RefereeSeat.For).ToList();
        var botScript = properties.TryGetValue("bt", out var bt) && bt.Kind == (byte)RoomPropertyKind.Text ? bt.Text ?? "" : "";
        var script = BotScript.Parse(botScript, out _);
        if (script is null && seats.Any(s => s.Bot))
        {
            return null;
        }

        var first = properties.TryGetValue("fp", out var fp) && fp.Kind == (byte)RoomPropertyKind.Int ? fp.Int : 0;
        return new RoomReferee(roomKey, mode, gameType, stake, seats, first, botScript, script ?? new BotScript([], []), turnSeconds, readySeconds, now);
    }

    private static (MatchMode Mode, string GameType, long Stake)? MatchOf(IReadOnlyDictionary<string, GrainProperty> properties)
    {
        if (properties.TryGetValue("m", out var key) && key.Kind == (byte)RoomPropertyKind.Text)
        {
            return ParseKey(key.Text ?? "");
        }

        return properties.TryGetValue("pc", out var stake) && stake.Kind == (byte)RoomPropertyKind.Int && stake.Int >= 0
            && properties.TryGetValue("pr", out var rules) && rules.Kind == (byte)RoomPropertyKind.Int && Enum.IsDefined((MatchMode)rules.Int)
            ? ((MatchMode)rules.Int, "Private", stake.Int)
            : null;
    }

    /// <summary>Rule set, seat count name and stake of a match key such as "ClassicFourPlayer100".</summary>
    public static (MatchMode Mode, string GameType, long Stake)? ParseKey(string key)
    {
        foreach (var mode in Enum.GetValues<MatchMode>())
        {
            var name = mode.ToString();
            if (!key.StartsWith(name, StringComparison.Ordinal))
            {
                continue;
            }

            foreach (var type in GameTypes)
            {
                if (key.AsSpan(name.Length).StartsWith(type, StringComparison.Ordinal)
                    && long.TryParse(key.AsSpan(name.Length + type.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var stake))
                {
                    return (mode, type, stake);
                }
            }
        }

        return null;
    }

    /// <summary>Judges a match event of seat <paramref name="senderSeat"/> (-1: the sender has no seat); a refused one is kept.</summary>
    public RefereeRefusal Judge(int senderSeat, RelayEvent e, DateTimeOffset now)
    {
        var time = Seconds(now);
        var refusal = (e.Code, (EventContentKind)e.Kind) switch
        {
            (DiceRoll, EventContentKind.Text) when Fields(e.Text) is [var v, var s] => Referee.Roll(senderSeat, s, v, time),
            (PawnMove, EventContentKind.Text) when Fields(e.Text) is [var p, var s, var v] => Referee.Move(senderSeat, s, p, v, time),
            (NextPlayerTurn, EventContentKind.Int) => Referee.HandOver(senderSeat, e.Int, time),
            (FinishedGame, EventContentKind.Text) => Referee.Finish(senderSeat, e.Text ?? "", time),
            _ => RefereeRefusal.Malformed,
        };
        if (refusal != RefereeRefusal.None)
        {
            RefusedEvents++;
            refusals.Append(CultureInfo.InvariantCulture, $"{time:0.000} seat {senderSeat} event {e.Code} ");
            refusals.Append(e.Kind == (byte)EventContentKind.Int ? e.Int.ToString(CultureInfo.InvariantCulture) : Clip(e.Text));
            refusals.Append(": ").Append(refusal).Append('\n');
        }

        return refusal;
    }

    /// <summary>Event 179 of <paramref name="playerId"/>: his device opened the match and is ready.</summary>
    public void Ready(string playerId, DateTimeOffset now) => Referee.Ready(Referee.SeatOf(playerId), Seconds(now));

    public void Leave(string playerId, DateTimeOffset now)
    {
        var seat = Referee.SeatOf(playerId);
        if (seat >= 0 && !Referee.Seats[seat].Bot)
        {
            Referee.Leave(seat, Seconds(now));
        }
    }

    /// <summary>When the current step of the turn runs out: the moment its player's device would hand the turn on.</summary>
    public DateTimeOffset TurnRunsOutAt(double turnSeconds) => startedAt + TimeSpan.FromSeconds(Referee.TurnClock + turnSeconds);

    /// <summary>The place the referee gave <paramref name="playerId"/> (0: none yet), whose device asks at <paramref name="now"/>.</summary>
    public int PlaceOf(string playerId, DateTimeOffset now)
    {
        // A device alone after its ready wait ends the match without another event.
        Referee.EndReadyWait(Seconds(now));
        return Referee.SeatOf(playerId) is var seat and >= 0 ? Referee.PlaceOf(seat) : 0;
    }

    /// <summary>The record written so far.</summary>
    public string RecordText()
    {
        record.Flush();
        return Encoding.UTF8.GetString(recordStream.GetBuffer(), 0, (int)recordStream.Length);
    }

    /// <summary>The match as it is kept.</summary>
    public RefereedMatch ToStored(DateTimeOffset now) => new()
    {
        RoomKey = RoomKey,
        Mode = Mode.ToString(),
        GameType = GameType,
        Stake = Stake,
        StartedAt = startedAt,
        SavedAt = now,
        Ended = Referee.Over && !Referee.Abandoned,
        RefusedEvents = RefusedEvents,
        Refusals = refusals.ToString(),
        Record = RecordText(),
        Seats = [.. Referee.Seats.Select((s, i) => new RefereedSeat
        {
            Seat = i,
            PlayerId = s.Id,
            Bot = s.Bot,
            Place = Referee.PlaceOf(i) is var place and > 0 ? place : null,
        })],
    };

    private double Seconds(DateTimeOffset now) => (now - startedAt).TotalSeconds;

    private static string Clip(string? text) => text is null ? "" : text.Length <= 64 ? text : text[..64];

    // The ids of the master's bots (event 173: id;name;picture for each).
    private static IEnumerable<string> BotIds(string? text)
    {
        var fields = (text ?? "").Split(';');
        for (var i = 0; i + 2 < fields.Length; i += 3)
        {
            if (fields[i].StartsWith(RefereeSeat.BotMarker, StringComparison.Ordinal) && fields[i].Length <= KavarixDbContext.PlayerIdLength)
            {
                yield return fields[i];
            }
        }
    }

    private static int[]? Fields(string? text)
    {
        if (text is null)
        {
            return null;
        }

        var parts = text.Split(';');
        if (parts.Length > 3)
        {
            return null;
        }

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

    private static MatchRecordHeader Header(MatchMode mode, string gameType, long stake, IReadOnlyList<RefereeSeat> seats, int firstSeat, string botScript)
    {
        var board = BoardDefinition.Standard;
        var slots = MatchRunner.SlotsFor(seats.Count);
        return new MatchRecordHeader
        {
            Version = MatchRecordReader.SupportedVersion,
            Mode = mode.ToString(),
            GameType = gameType,
            Stake = (int)Math.Min(stake, int.MaxValue),
            FirstSeat = firstSeat,
            PathLength = BoardDefinition.PathLength,
            Seats = [.. seats.Select((s, i) => new MatchRecordSeat
            {
                Seat = i,
                Id = s.Id,
                Name = s.Id,
                Bot = s.Bot,
                Slot = slots[i],
                Path = [.. board.PathOf(slots[i]).Select(q => q.ToString(CultureInfo.InvariantCulture))],
            })],
            Protected = [.. Enumerable.Range(0, BoardDefinition.SquareCount).Where(board.IsProtected).Select(q => q.ToString(CultureInfo.InvariantCulture))],
            BotScript = botScript,
        };
    }
}
