/*
 * Carries one player through Orleans (Id) and MessagePack (Key); both identify members by number,
 * so keep the numbers stable.
 */
using MessagePack;

namespace Kavarix.Server.Realtime.Grains;

[GenerateSerializer, Immutable, MessagePackObject]
public sealed class GrainPlayer
{
    [Id(0), Key(0)]
    public int Actor { get; set; }

    [Id(1), Key(1)]
    public string NickName { get; set; } = "";

    [Id(2), Key(2)]
    public bool IsReconnecting { get; set; }
}
