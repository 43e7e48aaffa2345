/*
 * Holds a room's state in one object that Orleans serializes by Id and MessagePack writes as an
 * array ordered by Key, so a new member needs an unused number in both.
 */
using MessagePack;

namespace Kavarix.Server.Realtime.Grains;

/// <summary>Laid out like the client's WireRoomSnapshot.</summary>
[GenerateSerializer, Immutable, MessagePackObject]
public sealed class RoomSnapshot
{
    [Id(0), Key(0)]
    public string Name { get; set; } = "";

    [Id(1), Key(1)]
    public int MaxPlayers { get; set; }

    [Id(2), Key(2)]
    public bool IsOpen { get; set; }

    [Id(3), Key(3)]
    public bool IsVisible { get; set; }

    [Id(4), Key(4)]
    public int Master { get; set; }

    /// <summary>
    /// Starts empty, so an unset list is written as an empty array.
    /// </summary>
    [Id(5), Key(5)]
    public GrainProperty[] Properties { get; set; } = [];

    [Id(6), Key(6)]
    public string[] Listed { get; set; } = [];

    [Id(7), Key(7)]
    public GrainPlayer[] Players { get; set; } = [];

    [Id(8), Key(8)]
    public int LocalActor { get; set; }
}
