namespace Kavarix.Services.Realtime;

public enum EventContentKind : byte
{
    None = 0,
    Int = 1,
    Text = 2,
}

/// <summary>The one content value a realtime event carries: nothing, a 32-bit integer or a text.</summary>
public readonly record struct EventContent(EventContentKind Kind, int IntValue, string? TextValue)
{
    public static EventContent None => default;

    public static EventContent FromInt(int value) => new(EventContentKind.Int, value, null);

    public static EventContent FromText(string value) => new(EventContentKind.Text, 0, value);

    public override string ToString() => Kind switch
    {
        EventContentKind.Int => IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
        EventContentKind.Text => TextValue ?? "",
        _ => "",
    };
}
