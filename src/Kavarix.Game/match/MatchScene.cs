using Kavarix.Engine.Hosting;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Match;

/// <summary>
/// One headless game scene against the computer with its own session, so several can run side by side:
/// run every step inside <see cref="Enter"/>.
/// </summary>
public sealed class MatchScene
{
    private MatchScene(HeadlessHost host, GameManager session)
    {
        Host = host;
        Session = session;
    }

    public HeadlessHost Host { get; }

    public GameManager Session { get; }

    public LudoGameController Board { get; private set; } = null!;

    public GameGUIController Match { get; private set; } = null!;

    public GameFinishWindowController FinishWindow { get; private set; } = null!;

    public int Turns { get; private set; }

    public int Captures { get; private set; }

    /// <summary>Opens the scene through the same offline entry the menu uses and runs its first frame.</summary>
    public static MatchScene Open(
        MyGameMode mode,
        int seats,
        int seed,
        ILoggerFactory? loggerFactory = null,
        Action<GameManager>? prepare = null,
        GameSceneServices? services = null)
    {
        services ??= GameSceneServices.Offline(MatchSimulator.LocalPlayerId);
        var host = new HeadlessHost(loggerFactory: loggerFactory);
        var session = new GameManager();
        var scene = new MatchScene(host, session);
        using var scope = scene.Enter();
        session.Attach(host.Loop);
        session.random.Reseed(seed);
        host.Loop.CosmeticRandom = new Random(seed);
        session.mode = mode;
        session.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        session.offlineMode = true;
        session.nameMy = "You";
        prepare?.Invoke(session);
        GameSceneLayout.Register(host.Loop, () => services);
        BotPlayers.PlayofflineMode(host.Loop, session, Art.GameArt.Avatars);

        // The scene is built when the first frame ends and opens the match on the next.
        host.Frame();
        scene.Board = host.Find("GameSpecific").GetRequiredBehaviour<LudoGameController>();
        scene.Match = host.Find("GameGUI").GetRequiredBehaviour<GameGUIController>();
        scene.FinishWindow = host.Loop.FindIncludingInactive("GameFinishWindow")!.GetRequiredBehaviour<GameFinishWindowController>();
        scene.Match.TurnGiven += _ => scene.Turns++;
        scene.Board.Captured += (_, _) => scene.Captures++;
        host.Frame();
        return scene;
    }

    /// <summary>Makes this scene's session the current one until disposed.</summary>
    public IDisposable Enter() => GameManager.Use(Session);

    /// <summary>Plays the local seat as a person would: tap the die when it invites a tap, then a highlighted pawn.</summary>
    public bool Autopilot()
    {
        var die = Board.dice[0];
        if (die.IsTappable && die.arrowObject.ActiveInHierarchy)
        {
            Host.Tap(die.GameObject);
            return true;
        }

        if (Session.currentPlayer is { isBot: false } current && current.id == Match.myId)
        {
            // Like a person, tap the highlighted pawn drawn on top: one partly covered could lose the tap to its neighbour.
            var pawn = current.PawnControllers()
                .Where(p => p.highlight.ActiveInHierarchy)
                .OrderByDescending(p => p.GameObject.SiblingIndex)
                .FirstOrDefault();
            if (pawn is not null)
            {
                Host.Tap(pawn.GameObject);
                return true;
            }
        }

        return false;
    }
}
