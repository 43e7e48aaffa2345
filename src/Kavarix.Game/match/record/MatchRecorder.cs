using System.Text.Json;
using Kavarix.Engine.Objects;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Rules.Record;

namespace Kavarix.Game.Match.Record;

/// <summary>
/// Writes what happens in the game scene to a match record, fed by the board's and the match controller's
/// notifications. It only listens: nothing in the match depends on it. The header is written with the first
/// happening, when the seats are known.
/// </summary>
public sealed class MatchRecorder : Behaviour
{
    private LudoGameController board = null!;
    private GameGUIController match = null!;
    private Func<MatchRecordWriter> openWriter = null!;
    private MatchRecordWriter? writer;
    private double openedAt;
    private bool closed;
    private int lastRoll;

    /// <summary>The file being written, once the first happening has been recorded.</summary>
    public string? FilePath => writer?.FilePath;

    /// <summary>Listens to the scene's board and match controller; the record is created on the first happening.</summary>
    public static MatchRecorder Attach(GameObject host, LudoGameController board, GameGUIController match, Func<MatchRecordWriter> openWriter)
    {
        var recorder = host.AddBehaviour<MatchRecorder>();
        recorder.board = board;
        recorder.match = match;
        recorder.openWriter = openWriter;
        board.DiceShown += recorder.OnDiceShown;
        board.MoveStarted += recorder.OnMoveStarted;
        board.ArrivalStarted += recorder.OnArrival;
        board.JointFormed += recorder.OnJointFormed;
        board.JointDissolved += recorder.OnJointDissolved;
        board.Captured += recorder.OnCaptured;
        board.PawnHome += recorder.OnPawnHome;

        // A pawn leaving the board is a move to its yard, with no arrival.
        board.PawnLeft += (pawn, from) => recorder.WriteMove(pawn, from, -1);
        match.TurnGiven += recorder.OnTurn;
        match.TurnForfeited += seat => recorder.Seat("forfeit", seat);
        match.TurnTimedOut += seat => recorder.Seat("timeout", seat);
        match.SeatLeft += seat => recorder.Seat("leave", seat);
        match.SeatFinished += recorder.OnSeatFinished;
        match.MatchStalled += recorder.OnMatchStalled;
        match.MatchClosed += recorder.OnMatchClosed;
        match.restartRecord = recorder.Restart;
        match.MatchRestored += recorder.OnRestored;
        return recorder;
    }

    protected override void Created() => openedAt = Loop.Clock.Time;

    /// <summary>Hands what is written so far to the file (a turn's lines wait for the next turn otherwise).</summary>
    public void Flush() => writer?.Flush();

    protected override void Destroyed() => writer?.Dispose();

    private static string SquareId(LudoPathObjectController square) => square.GameObject.Name;

    private static int SeatOf(LudoPawnController pawn) => pawn.playerIndex;

    private List<PlayerObject> Seats => match.playerObjects;

    private void OnTurn(int seat)
    {
        var json = Begin("turn");
        json.WriteNumber("seat", seat);
        End();

        // A turn begins: what happened up to here reaches the file.
        writer!.Flush();
    }

    private void OnDiceShown(GameDiceController die, int value)
    {
        lastRoll = value;
        var json = Begin("roll");
        json.WriteNumber("seat", Seats.FindIndex(p => p.dice == die.GameObject));
        json.WriteNumber("value", value);
        End();
    }

    private void OnMoveStarted(LudoPawnController pawn, int from, int to)
    {
        if (pawn.pawnInJoint is { } partner)
        {
            var main = pawn.mainInJoint ? pawn : partner;
            WriteMove(main, from, to);
            WriteMove(main == pawn ? partner : pawn, from, to);
            return;
        }

        WriteMove(pawn, from, to);
    }

    private void WriteMove(LudoPawnController pawn, int from, int to)
    {
        var json = Begin("move");
        json.WriteNumber("seat", SeatOf(pawn));
        json.WriteNumber("pawn", pawn.index);
        json.WriteNumber("value", lastRoll);
        json.WriteNumber("from", from);
        json.WriteNumber("to", to);
        End();
    }

    private void OnArrival(LudoPawnController pawn)
    {
        var json = Begin("arrive");
        json.WriteNumber("seat", SeatOf(pawn));
        json.WriteNumber("pawn", pawn.index);
        json.WriteNumber("at", pawn.currentPosition);
        End();
    }

    private void OnJointFormed(LudoPawnController main, LudoPawnController other)
    {
        var json = Begin("joint");
        json.WriteNumber("seat", SeatOf(main));
        json.WriteNumber("main", main.index);
        json.WriteNumber("other", other.index);
        End();
    }

    private void OnJointDissolved(LudoPawnController main, LudoPawnController other)
    {
        var json = Begin("dissolve");
        json.WriteNumber("seat", SeatOf(main));
        json.WriteStartArray("pawns");
        json.WriteNumberValue(main.index);
        json.WriteNumberValue(other.index);
        json.WriteEndArray();
        End();
    }

    private void OnCaptured(LudoPawnController by, LudoPawnController victim)
    {
        // A captured joint sends both of its pawns home.
        foreach (var sent in victim.pawnInJoint is { } partner ? new[] { victim, partner } : [victim])
        {
            var json = Begin("capture");
            json.WriteNumber("seat", SeatOf(by));
            json.WriteNumber("pawn", by.index);
            json.WriteNumber("victimSeat", SeatOf(sent));
            json.WriteNumber("victimPawn", sent.index);
            End();
        }
    }

    private void OnPawnHome(LudoPawnController pawn)
    {
        var json = Begin("home");
        json.WriteNumber("seat", SeatOf(pawn));
        json.WriteNumber("pawn", pawn.index);
        End();
    }

    private void OnSeatFinished(int seat, int place)
    {
        var json = Begin("finish");
        json.WriteNumber("seat", seat);
        json.WriteNumber("place", place);
        End();
    }

    private void OnMatchStalled(IReadOnlyList<int> order)
    {
        var json = Begin("stalled");
        json.WriteStartArray("order");
        foreach (var seat in order)
        {
            json.WriteNumberValue(seat);
        }

        json.WriteEndArray();
        End();
    }

    private void OnMatchClosed()
    {
        if (closed)
        {
            // A match rebuilt from the room's log after its end has its "end" line already.
            return;
        }

        var json = Begin("end");
        json.WriteStartArray("order");
        foreach (var row in match.GameFinishWindow.GetRequiredBehaviour<GameFinishWindowController>().Rows)
        {
            json.WriteNumberValue(Seats.IndexOf(row));
        }

        json.WriteEndArray();
        closed = true;
        End();
    }

    // The match is rebuilt from the room's log: the record is written afresh, this device's header and then what the
    // rules saw in the log, since what this device showed before may differ from what the room relayed.
    private (MatchRecordWriter Writer, double Now) Restart()
    {
        var old = writer?.FilePath;
        writer?.Dispose();
        writer = null;
        if (old is not null)
        {
            File.Delete(old);
        }

        writer = openWriter();
        WriteHeader();
        return (writer, Loop.Clock.Time - openedAt);
    }

    private void OnRestored(MatchRestore restore)
    {
        lastRoll = restore.Referee.Rolled;
        closed = restore.Referee.Over;
        writer?.Flush();
    }

    private void Seat(string type, int seat)
    {
        var json = Begin(type);
        json.WriteNumber("seat", seat);
        End();
    }

    private Utf8JsonWriter Begin(string type)
    {
        if (writer is null)
        {
            writer = openWriter();
            WriteHeader();
        }

        return writer.BeginLine(type, Loop.Clock.Time - openedAt);
    }

    private void End()
    {
        writer!.EndLine();

        // After the finish window opens only stragglers of the last move come; each reaches the file at once.
        if (closed)
        {
            writer.Flush();
        }
    }

    private void WriteHeader()
    {
        var session = GameManager.Instance;
        var json = writer!.BeginLine("match", null);
        json.WriteNumber("version", MatchRecordReader.SupportedVersion);
        json.WriteString("mode", session.mode.ToString());
        json.WriteString("gameType", session.type.ToString());
        json.WriteNumber("stake", session.payoutCoins);
        json.WriteNumber("firstSeat", session.firstPlayerInGame);
        json.WriteNumber("pathLength", BoardLayout.PathLength);
        json.WriteStartArray("seats");
        for (var s = 0; s < Seats.Count; s++)
        {
            var seat = Seats[s];
            var pawns = seat.PawnControllers();
            json.WriteStartObject();
            json.WriteNumber("seat", s);
            json.WriteString("id", seat.id);
            json.WriteString("name", seat.name);
            json.WriteBoolean("bot", seat.isBot);
            json.WriteBoolean("local", s == match.myIndex);
            json.WriteNumber("slot", Array.IndexOf(match.PlayersDices, seat.dice));
            json.WriteStartArray("path");
            if (pawns.Count > 0)
            {
                foreach (var square in pawns[0].path)
                {
                    json.WriteStringValue(SquareId(square));
                }
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteStartArray("protected");
        foreach (var square in board.GameObject.Loop.FindIncludingInactive(GameSceneLayout.SquaresName)?.GetBehavioursInChildren<LudoPathObjectController>(includeInactive: true) ?? [])
        {
            if (square.isProtectedPlace)
            {
                json.WriteStringValue(SquareId(square));
            }
        }

        json.WriteEndArray();
        json.WriteString("botScript", session.botScript);
        writer.EndLine();
    }
}
