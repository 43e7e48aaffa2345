using Kavarix.Services.Realtime;
using Kavarix.Services.Realtime.Wire;
using MessagePack;

namespace Kavarix.Server.Realtime.Grains;

/// <summary>A typed room property inside the cluster; laid out like <see cref="WireProperty"/> so it goes to clients as it is.</summary>
[GenerateSerializer, Immutable, MessagePackObject]
public sealed class GrainProperty
{
    [Id(0), Key(0)]
    public string Name { get; set; } = "";

    [Id(1), Key(1)]
    public byte Kind { get; set; }

    [Id(2), Key(2)]
    public int Int { get; set; }

    [Id(3), Key(3)]
    public string? Text { get; set; }

    public bool SameValue(GrainProperty other) =>
        Kind == other.Kind && (RoomPropertyKind)Kind switch
        {
            RoomPropertyKind.Int => Int == other.Int,
            RoomPropertyKind.Text => string.Equals(Text, other.Text, StringComparison.Ordinal),
            _ => true,
        };

    public static GrainProperty From(WireProperty wire) => new() { Name = wire.Name, Kind = wire.Kind, Int = wire.Int, Text = wire.Text };
}
