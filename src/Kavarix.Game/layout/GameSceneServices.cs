using Kavarix.Services.Realtime;

namespace Kavarix.Game.Layout;

/// <summary>What the game scene needs from outside: the room client, the local player's id and the sounds.</summary>
public sealed record GameSceneServices(IRealtimeClient Realtime, string LocalPlayerId, GameSceneSounds Sounds)
{
    public static GameSceneServices Offline(string localPlayerId = "LocalPlayer") =>
        new(new OfflineRealtimeClient { NickName = localPlayerId }, localPlayerId, GameSceneSounds.None);
}
