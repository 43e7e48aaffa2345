/*
 * Carries a room's settings through Orleans serialization; an instance left untouched is open,
 * visible and has no properties.
 */
namespace Kavarix.Server.Realtime.Grains;

[GenerateSerializer, Immutable]
public sealed class RoomSettings
{
    [Id(0)]
    public int MaxPlayers { get; set; }

    [Id(1)]
    public bool IsOpen { get; set; } = true;

    [Id(2)]
    public bool IsVisible { get; set; } = true;

    [Id(3)]
    public GrainProperty[] Properties { get; set; } = [];

    [Id(4)]
    public string[] Listed { get; set; } = [];
}
