/*
 * Pairs a kind with an integer and a text; the factories and implicit conversions fill the field
 * that matches the kind and leave the other at its default.
 */
using System.Globalization;

namespace Kavarix.Services.Realtime;

public enum RoomPropertyKind : byte
{
    None = 0,
    Int = 1,
    Text = 2,
}

/// <summary>A room property keeps the type it was given: nothing, a 32-bit integer or a text.</summary>
public readonly record struct RoomPropertyValue(RoomPropertyKind Kind, int IntValue, string? TextValue)
{
    /// <summary>
    /// The default struct has Kind 0, which is None, so an unassigned value already reads as no
    /// value.
    /// </summary>
    public static RoomPropertyValue None => default;

    public static RoomPropertyValue FromInt(int value) => new(RoomPropertyKind.Int, value, null);

    public static RoomPropertyValue FromText(string value) => new(RoomPropertyKind.Text, 0, value ?? throw new ArgumentNullException(nameof(value)));

    public static implicit operator RoomPropertyValue(int value) => FromInt(value);

    public static implicit operator RoomPropertyValue(string value) => FromText(value);

    public override string ToString() => Kind switch
    {
        RoomPropertyKind.Int => IntValue.ToString(CultureInfo.InvariantCulture),
        RoomPropertyKind.Text => TextValue ?? "",
        _ => "",
    };
}
