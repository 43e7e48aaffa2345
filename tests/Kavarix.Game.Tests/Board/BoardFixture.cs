using System.Globalization;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;

namespace Kavarix.Game.Tests.Board;

/// <summary>
/// A four-seat game scene against the computer (seat 0 local, seats 1-3 bots, seat s in slot s) whose pawns are
/// placed by a short text: "s.p@i" puts pawn p of seat s on index i of its own path, "s.p@ri" on ring square i,
/// "J s.p+s.q" joins two pawns (the first is the main one), "H s" lets seat s enter its home column,
/// "P s=n" counts n finished pawns for seat s.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    private readonly IDisposable scope;

    public BoardFixture(MyGameMode mode, int seats = 4, bool remoteOpponents = false)
    {
        Scene = remoteOpponents ? OpenWithRemoteOpponents(mode, seats) : MatchScene.Open(mode, seats, seed: 7);
        scope = Scene.Enter();

        // Let the opening hand the first turn to the local player, then leave the board alone.
        Scene.Host.Seconds(0.2);
    }

    public MatchScene Scene { get; }

    public LudoGameController Board => Scene.Board;

    public GameGUIController Match => Scene.Match;

    public GameManager Session => Scene.Session;

    public LudoPawnController Pawn(int seat, int pawn) => Session.playerObjects![seat].PawnControllers()[pawn];

    public LudoPawnController Pawn(string name)
    {
        var parts = name.Split('.');
        return Pawn(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>The actor number of the device that plays seat <paramref name="seat"/> with <c>remoteOpponents</c>.</summary>
    public static int ActorOf(int seat) => seat + 1;

    // Seats 1 to 3 are people on other devices ("x1" to "x3", actors 2 to 4), all ready, so events come from their owners.
    private static MatchScene OpenWithRemoteOpponents(MyGameMode mode, int seats)
    {
        var room = new Match.LinkedRoom();
        var local = room.Join(MatchSimulator.LocalPlayerId);
        for (var i = 1; i < seats; i++)
        {
            room.Join("x" + i);
        }

        return MatchScene.Open(
            mode,
            seats,
            seed: 7,
            prepare: s =>
            {
                for (var i = 1; i < seats; i++)
                {
                    s.opponentsIDs[i - 1] = "x" + i;
                    s.opponentsNames[i - 1] = "x" + i;
                }

                s.readyPlayersCount = seats;
            },
            services: new GameSceneServices(local, MatchSimulator.LocalPlayerId, GameSceneSounds.None));
    }

    public static int PathIndexOfRing(int seat, int ring) =>
        ((ring - BoardLayout.StartRingIndex(seat)) % BoardLayout.RingLength + BoardLayout.RingLength) % BoardLayout.RingLength;

    public BoardFixture Setup(string layout)
    {
        foreach (var token in layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token.StartsWith('J'))
            {
                var pair = token[1..].Split('+');
                Join(Pawn(pair[0]), Pawn(pair[1]));
            }
            else if (token.StartsWith('P'))
            {
                var count = token[1..].Split('=');
                Session.playerObjects![int.Parse(count[0], CultureInfo.InvariantCulture)].finishedPawns = int.Parse(count[1], CultureInfo.InvariantCulture);
            }
            else if (token.StartsWith('H'))
            {
                Session.playerObjects![int.Parse(token[1..], CultureInfo.InvariantCulture)].canEnterHome = true;
            }
            else
            {
                var at = token.Split('@');
                var pawn = Pawn(at[0]);
                var index = at[1].StartsWith('r')
                    ? PathIndexOfRing(pawn.playerIndex, int.Parse(at[1][1..], CultureInfo.InvariantCulture))
                    : int.Parse(at[1], CultureInfo.InvariantCulture);
                Place(pawn, index);
            }
        }

        return this;
    }

    public void Place(LudoPawnController pawn, int index)
    {
        if (pawn.currentPosition >= 0)
        {
            pawn.path[pawn.currentPosition].RemovePawn(pawn);
        }

        pawn.currentPosition = index;
        pawn.isOnBoard = index >= 0;
        if (index >= 0)
        {
            pawn.path[index].AddPawn(pawn);
            pawn.GameObject.Position = pawn.path[index].BoardPosition;
        }
    }

    public static void Join(LudoPawnController main, LudoPawnController other)
    {
        main.pawnInJoint = other;
        main.mainInJoint = true;
        other.pawnInJoint = main;
        other.mainInJoint = false;
        main.ShowJointFace(true);
        other.ShowJointFace(true);
    }

    /// <summary>Gives seat <paramref name="seat"/> the turn on the board without starting its roll.</summary>
    public void MakeCurrent(int seat)
    {
        Match.currentPlayerIndex = seat;
        Session.currentPlayer = Session.playerObjects![seat];
    }

    /// <summary>Replays a move of <paramref name="pawn"/> by the full die value and runs until its arrival is processed.</summary>
    public void Move(LudoPawnController pawn, int dieValue)
    {
        var settled = false;
        void OnSettled(LudoPawnController p) => settled = true;
        Board.MoveSettled += OnSettled;
        Board.steps = dieValue;

        // As when the value was handed to the board: a six earns another roll.
        Board.nextShotPossible = dieValue == 6;
        pawn.MakeMovePC();
        Scene.Host.RunUntil(() => settled || Board.seatFinishedThisMove is not null, 5);
        Scene.Host.Frames(2);
        Board.MoveSettled -= OnSettled;
    }

    public void Dispose() => scope.Dispose();
}
