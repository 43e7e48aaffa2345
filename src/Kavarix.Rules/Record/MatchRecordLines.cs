/*
 * Turns match effects, finishing orders and a match header into single JSON lines through a
 * MatchRecordWriter that the caller owns. Each public method opens a line with BeginLine, adds
 * properties to the JSON writer it returns, and closes with EndLine. That JSON writer is shared,
 * so one line must end before the next begins. Lines stay in memory until the record writer is
 * flushed or disposed. MatchRecordReader takes the first line as the header, so WriteHeader has to
 * come before the other calls.
 */
namespace Kavarix.Rules.Record;

/// <summary>Writes what the rules did (<see cref="MatchEffect"/>) as lines of a match record, as the game scene writes them.</summary>
public static class MatchRecordLines
{
    /// <summary>
    /// Property names must match those of MatchRecordLine in camel case, because the reader ignores
    /// unknown names and leaves the field null. Cases differ in which effect fields they write, and
    /// all share the EndLine after the switch.
    /// </summary>
    public static void Write(MatchRecordWriter writer, MatchEffect effect, double time)
    {
        switch (effect.Kind)
        {
            case MatchEffectKind.Move:
                var move = writer.BeginLine("move", time);
                move.WriteNumber("seat", effect.Seat);
                move.WriteNumber("pawn", effect.Pawn);
                move.WriteNumber("value", effect.Value);
                move.WriteNumber("from", effect.From);
                move.WriteNumber("to", effect.To);
                break;
            case MatchEffectKind.Arrive:
                var arrive = writer.BeginLine("arrive", time);
                arrive.WriteNumber("seat", effect.Seat);
                arrive.WriteNumber("pawn", effect.Pawn);
                // The arrival square index travels in To, but is stored as "at", which the reader
                // loads into At rather than To.
                arrive.WriteNumber("at", effect.To);
                break;
            case MatchEffectKind.Joint:
                var joint = writer.BeginLine("joint", time);
                joint.WriteNumber("seat", effect.Seat);
                joint.WriteNumber("main", effect.Pawn);
                joint.WriteNumber("other", effect.Other);
                break;
            case MatchEffectKind.Capture:
                var capture = writer.BeginLine("capture", time);
                capture.WriteNumber("seat", effect.Seat);
                capture.WriteNumber("pawn", effect.Pawn);
                capture.WriteNumber("victimSeat", effect.OtherSeat);
                capture.WriteNumber("victimPawn", effect.Other);
                break;
            case MatchEffectKind.Dissolve:
                var dissolve = writer.BeginLine("dissolve", time);
                dissolve.WriteNumber("seat", effect.Seat);
                // Both pawns go into one array, and MatchRecordComparison compares it element by
                // element, so swapping them would make two records differ.
                dissolve.WriteStartArray("pawns");
                dissolve.WriteNumberValue(effect.Pawn);
                dissolve.WriteNumberValue(effect.Other);
                dissolve.WriteEndArray();
                break;
            case MatchEffectKind.Home:
                var home = writer.BeginLine("home", time);
                home.WriteNumber("seat", effect.Seat);
                home.WriteNumber("pawn", effect.Pawn);
                break;
            case MatchEffectKind.Roll:
                var roll = writer.BeginLine("roll", time);
                roll.WriteNumber("seat", effect.Seat);
                roll.WriteNumber("value", effect.Value);
                break;
            case MatchEffectKind.Finish:
                var finish = writer.BeginLine("finish", time);
                finish.WriteNumber("seat", effect.Seat);
                // Value holds the place here, not a die roll: MatchRunner fills it with
                // places.Count after the seat stops playing, so a count of 1 means first place.
                finish.WriteNumber("place", effect.Value);
                break;
            default:
                // Kinds without a case of their own store only their seat. An End effect from
                // MatchRunner would give type "end" with seat -1 and no order; WriteOrder writes
                // the form with the order.
                var line = writer.BeginLine(TypeOf(effect.Kind), time);
                line.WriteNumber("seat", effect.Seat);
                break;
        }

        writer.EndLine();
    }

    /// <summary>A "stalled" or "end" line: seats in order of place.</summary>
    public static void WriteOrder(MatchRecordWriter writer, string type, IEnumerable<int> order, double time)
    {
        var json = writer.BeginLine(type, time);
        json.WriteStartArray("order");
        foreach (var seat in order)
        {
            // Position in the array is the place: seats 2, 0, 1 give [2,0,1], with seat 2 first.
            json.WriteNumberValue(seat);
        }

        json.WriteEndArray();
        writer.EndLine();
    }

    /// <summary>The header line, for a record whose seats are known by id only (squares by their rules number).</summary>
    public static void WriteHeader(MatchRecordWriter writer, MatchRecordHeader header)
    {
        // A null time leaves out "t", since the header is not a timed happening.
        var json = writer.BeginLine("match", null);
        // Takes the reader's constant, not header.Version, so the line carries the version that
        // Read accepts.
        json.WriteNumber("version", MatchRecordReader.SupportedVersion);
        json.WriteString("mode", header.Mode);
        json.WriteString("gameType", header.GameType);
        json.WriteNumber("stake", header.Stake);
        json.WriteNumber("firstSeat", header.FirstSeat);
        json.WriteNumber("pathLength", header.PathLength);
        json.WriteStartArray("seats");
        foreach (var seat in header.Seats)
        {
            json.WriteStartObject();
            json.WriteNumber("seat", seat.Seat);
            json.WriteString("id", seat.Id);
            json.WriteString("name", seat.Name);
            json.WriteBoolean("bot", seat.Bot);
            json.WriteBoolean("local", seat.Local);
            json.WriteNumber("slot", seat.Slot);
            json.WriteStartArray("path");
            foreach (var square in seat.Path)
            {
                json.WriteStringValue(square);
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteStartArray("protected");
        foreach (var square in header.Protected)
        {
            json.WriteStringValue(square);
        }

        // The JSON writer skips validation, so a missing end call would not throw here but leave a
        // line the reader rejects.
        json.WriteEndArray();
        json.WriteString("botScript", header.BotScript);
        writer.EndLine();
    }

    /// <summary>
    /// Named kinds keep their text in the file even if the enum member is renamed; others follow
    /// the member name in lower case.
    /// </summary>
    private static string TypeOf(MatchEffectKind kind) => kind switch
    {
        MatchEffectKind.Turn => "turn",
        MatchEffectKind.Forfeit => "forfeit",
        MatchEffectKind.Leave => "leave",
        MatchEffectKind.Timeout => "timeout",
        _ => kind.ToString().ToLowerInvariant(),
    };
}
