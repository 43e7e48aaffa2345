using Kavarix.Services.Realtime;

namespace Kavarix.Game.Layout;

/// <summary>What the game scene needs from outside: the room client, the local player's id and the sounds.</summary>
public sealed record GameSceneServices(IRealtimeClient Realtime, string LocalPlayerId, GameSceneSounds Sounds)
{
    /// <summary>Where match records go; null writes none.</summary>
    public string? RecordFolder { get; init; }

    /// <summary>How many records the folder keeps (the newest); null keeps all.</summary>
    public int? KeepRecords { get; init; }

    /// <summary>The room's name for the record's file name ("offline" against the computer).</summary>
    public string RoomName { get; init; } = "offline";

    public static GameSceneServices Offline(string localPlayerId = "LocalPlayer") =>
        new(new OfflineRealtimeClient { NickName = localPlayerId }, localPlayerId, GameSceneSounds.None);
}
