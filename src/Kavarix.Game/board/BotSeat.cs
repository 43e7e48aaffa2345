using System.Globalization;

namespace Kavarix.Game.Board;

/// <summary>One bot as the room's master chose it: its id, its name (an index into the bot names) and its picture.</summary>
public sealed record BotSeat(string Id, int NameIndex, int AvatarIndex)
{
    /// <summary>The bots as the master sends them with event 173: id;name;picture for each.</summary>
    public static string Join(IEnumerable<BotSeat> seats) =>
        string.Join(';', seats.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Id};{s.NameIndex};{s.AvatarIndex}")));

    /// <summary>The master's bots, or null when the text is not a list of bot seats within the given limits.</summary>
    public static List<BotSeat>? Parse(string? text, int maxSeats, int names, int avatars)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        var fields = text.Split(';');
        if (fields.Length % 3 != 0 || fields.Length / 3 > maxSeats)
        {
            return null;
        }

        var seats = new List<BotSeat>();
        for (var i = 0; i < fields.Length; i += 3)
        {
            var id = fields[i];
            if (!id.StartsWith(Core.PlayerObject.BotMarker, StringComparison.Ordinal)
                || !int.TryParse(id.AsSpan(Core.PlayerObject.BotMarker.Length), NumberStyles.None, CultureInfo.InvariantCulture, out _)
                || !int.TryParse(fields[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var name) || name >= names
                || !int.TryParse(fields[i + 2], NumberStyles.None, CultureInfo.InvariantCulture, out var avatar) || (avatar >= avatars && avatars > 0)
                || seats.Any(s => s.Id == id))
            {
                return null;
            }

            seats.Add(new BotSeat(id, name, avatar));
        }

        return seats;
    }
}
