using System.Globalization;

namespace Kavarix.Game.Social;

/// <summary>
/// The private-room invitation of the chat service: "INVITE_TO_PLAY_PRIVATE;name;stake;room", fields joined by ";"
/// without escaping. Its sender is the id the chat service stamped, never a field; the stake is only what the sender
/// says (the room's own stake decides).
/// </summary>
public sealed record Invitation(string SenderName, int Stake, string RoomName)
{
    public const string Tag = "INVITE_TO_PLAY_PRIVATE";

    /// <summary>The message for a challenge; ";" is taken out of the name so the fields stay where they belong.</summary>
    public static string Compose(string senderName, string stakeAndRoom) =>
        Tag + ";" + senderName.Replace(";", "", StringComparison.Ordinal) + ";" + stakeAndRoom;

    /// <summary>The invitation a message holds, or null: the tag must be field 0, with a whole stake of 0 or more and a room after it.</summary>
    public static Invitation? Parse(string message)
    {
        var fields = message.Split(';');
        if (fields.Length < 4 || fields[0] != Tag || fields[3].Length == 0
            || !int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var stake))
        {
            return null;
        }

        return new Invitation(fields[1], stake, fields[3]);
    }
}
