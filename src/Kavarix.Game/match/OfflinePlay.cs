/*
 * Prepares the current session for an offline match, registers the game scene with its offline
 * services and then starts play through BotPlayers. The start comes last, so that the session's
 * settings, the scene's registration and the autopilot's hook are in place before it.
 */
using Kavarix.Engine;
using Kavarix.Game.Art;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match.Record;
using Kavarix.Rules.Record;

namespace Kavarix.Game.Match;

/// <summary>A match against the computer on this device, straight from the command line (the menu's offline button does the same).</summary>
public static class OfflinePlay
{
    public static void Start(
        GameLoop loop,
        MyGameMode mode,
        int seats,
        int? seed,
        bool autopilot = false,
        string localPlayerId = MatchSimulator.LocalPlayerId,
        MatchRecordSettings? records = null)
    {
        var session = GameManager.Instance;
        session.Attach(loop);
        // Without a seed the session's random source is left as it is.
        if (seed is { } s)
        {
            session.random.Reseed(s);
        }

        session.mode = mode;
        // Every seat count other than 2 gives a four-player match, so 3 does too.
        session.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        session.offlineMode = true;
        // A name or avatar the session already has is kept.
        session.nameMy ??= "You";
        session.avatarMy ??= GameArt.Avatars[^1];
        GameSceneLayout.Register(loop, () => new GameSceneServices(
            new Services.Realtime.OfflineRealtimeClient { NickName = localPlayerId },
            localPlayerId,
            GameSceneSounds.Standard)
        {
            RecordFolder = records?.Folder,
            KeepRecords = records?.KeepNewest,
        });
        if (autopilot)
        {
            // The autopilot needs the scene's root, so it is added once that scene has loaded, and
            // again at each later load.
            loop.Scenes.SceneLoaded += name =>
            {
                if (name == GameSceneLayout.SceneName)
                {
                    loop.Scenes.ActiveSceneRoot?.CreateChild("Autopilot").AddBehaviour<LocalAutopilot>();
                }
            };
        }

        BotPlayers.PlayofflineMode(loop, session, GameArt.Avatars);
    }
}
