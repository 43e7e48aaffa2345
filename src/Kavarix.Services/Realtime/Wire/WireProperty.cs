/*
 * Converts room properties between RoomPropertyValue and a flat form that MessagePack can write,
 * with the kind as a byte beside both possible payloads.
 */
using MessagePack;

namespace Kavarix.Services.Realtime.Wire;

[MessagePackObject]
public sealed class WireProperty
{
    [Key(0)]
    public string Name { get; set; } = "";

    [Key(1)]
    public byte Kind { get; set; }

    [Key(2)]
    public int Int { get; set; }

    [Key(3)]
    public string? Text { get; set; }

    public static WireProperty From(string name, RoomPropertyValue value) =>
        new() { Name = name, Kind = (byte)value.Kind, Int = value.IntValue, Text = value.TextValue };

    /// <summary>
    /// Kind decides which payload is read, so a kind byte this switch does not know becomes None
    /// instead of an error.
    /// </summary>
    public RoomPropertyValue ToValue() => (RoomPropertyKind)Kind switch
    {
        RoomPropertyKind.Int => RoomPropertyValue.FromInt(Int),
        RoomPropertyKind.Text => RoomPropertyValue.FromText(Text ?? ""),
        _ => RoomPropertyValue.None,
    };

    public static WireProperty[] FromDictionary(IReadOnlyDictionary<string, RoomPropertyValue> values) =>
        values.Select(pair => From(pair.Key, pair.Value)).ToArray();

    /// <summary>
    /// Null gives an empty dictionary, as WireRoomNotice.Properties may be null.
    /// </summary>
    public static Dictionary<string, RoomPropertyValue> ToDictionary(WireProperty[]? values)
    {
        var result = new Dictionary<string, RoomPropertyValue>();
        foreach (var value in values ?? [])
        {
            // The indexer lets the last of two equal names win, where Add would throw.
            result[value.Name] = value.ToValue();
        }

        return result;
    }
}
