using System.Collections;
using System.Globalization;
using System.Numerics;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Routines;
using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Board;

/// <summary>
/// The board's side of a turn: enables the right die, finds the movable pawns for a value, moves by itself when
/// there is no choice, plays computer players from the shared bot script, applies the three-sixes rule and replays
/// the rolls and moves other devices send.
/// </summary>
public sealed class LudoGameController : Behaviour, IMiniGame, IRealtimeEventListener
{
    public GameDiceController[] dice = [];
    public GameObject GameGui = null!;
    public GameGUIController gUIController = null!;
    public LudoPawnController[] Pawns1 = [];
    public LudoPawnController[] Pawns2 = [];
    public LudoPawnController[] Pawns3 = [];
    public LudoPawnController[] Pawns4 = [];
    public GameObject gameBoard = null!;
    public GameObject gameBoardScaler = null!;
    public int steps = 5;
    public bool nextShotPossible;
    public int SixStepsCount;
    public int botCounter;
    public List<LudoPawnController> botPawns = [];

    /// <summary>The room the board's events go to; offline it reaches nobody.</summary>
    public IRealtimeClient realtime = new OfflineRealtimeClient();

    /// <summary>The seat that finished during the move under way, if any (its later arrivals hand out nothing).</summary>
    internal int? seatFinishedThisMove;

    /// <summary>A die shows its value (seat die, value).</summary>
    public event Action<GameDiceController, int>? DiceShown;

    /// <summary>A pawn starts a move (pawn, from, to); a yard trip goes from -1 to 0.</summary>
    public event Action<LudoPawnController, int, int>? MoveStarted;

    /// <summary>An arrival on a square starts being processed (not a trip back to the yard).</summary>
    public event Action<LudoPawnController>? ArrivalStarted;

    /// <summary>A joint (main pawn, other pawn) dissolved on a protected square.</summary>
    public event Action<LudoPawnController, LudoPawnController>? JointDissolved;

    /// <summary>An arrival has been processed in full.</summary>
    public event Action<LudoPawnController>? MoveSettled;

    public event Action<LudoPawnController, LudoPawnController>? JointFormed;

    /// <summary>A pawn (first) sent another (second) back to its yard.</summary>
    public event Action<LudoPawnController, LudoPawnController>? Captured;

    public event Action<LudoPawnController>? PawnHome;

    /// <summary>A bot chose a pawn among several (pawn, die value).</summary>
    public event Action<LudoPawnController, int>? BotChose;

    private GameManager Session => GameManager.Instance;

    public IEnumerable<LudoPawnController> AllPawns => Pawns1.Concat(Pawns2).Concat(Pawns3).Concat(Pawns4);

    protected override void Created()
    {
        Session.miniGame = this;
        realtime.AddEventListener(this);
    }

    protected override void Destroyed()
    {
        realtime.RemoveEventListener(this);
        if (Session.miniGame == this)
        {
            Session.miniGame = null;
        }
    }

    protected override void FirstFrame()
    {
        var width = gameBoard.ResolvedSize.X;
        if (width > 0)
        {
            var factor = gameBoardScaler.ResolvedSize.X / width;
            gameBoard.Scale = new Vector2(factor, factor);
        }

        gUIController ??= GameGui.GetRequiredBehaviour<GameGUIController>();
    }

    /// <summary>Re-subscribes to another room client (the layout hands it over before the first frame).</summary>
    public void UseRealtime(IRealtimeClient client)
    {
        realtime.RemoveEventListener(this);
        realtime = client;
        realtime.AddEventListener(this);
    }

    public void setMyTurn()
    {
        SixStepsCount = 0;
        Session.diceShot = false;
        dice[0].EnableShot();
    }

    public void setOpponentTurn()
    {
        SixStepsCount = 0;
        Session.diceShot = false;
        dice[0].DisableShot();
        Unhighlight();
    }

    public void CheckShot() => throw new NotImplementedException();

    public void BotTurn(bool first)
    {
        if (first)
        {
            SixStepsCount = 0;
        }

        var delay = BotDelayAt(botCounter + 1);
        botCounter++;
        StartRoutine(After(delay, RollDiceWithDelay));
    }

    public void RollDiceWithDelay()
    {
        var values = Session.botDiceValues;
        var n = Session.botDelays.Count;
        var value = values.Count == 0 || n == 0 ? 1 : values[((botCounter + 1) % n) % values.Count];
        Session.currentPlayer?.DiceController()?.RollDiceBot(value);
    }

    /// <summary>A value is ready on the device that decides the move: find and highlight the movable pawns.</summary>
    public void HighlightPawnsToMove(PlayerObject? player, int value)
    {
        botPawns = [];
        gUIController.restartTimer();
        steps = value;
        if (value == 6)
        {
            nextShotPossible = true;
            SixStepsCount++;
            if (SixStepsCount == 3)
            {
                nextShotPossible = false;
                Unhighlight();
                gUIController.RaiseForfeit();
                StartRoutine(After(1.0f, sendFinishTurnWithDelay));
                return;
            }
        }
        else
        {
            SixStepsCount = 0;
            nextShotPossible = false;
        }

        var current = Session.currentPlayer;
        if (current is null)
        {
            return;
        }

        LudoPawnController? last = null;
        foreach (var pawn in current.PawnControllers())
        {
            if (pawn.CheckIfCanMove(value))
            {
                botPawns.Add(pawn);
                last = pawn;
            }
        }

        if (botPawns.Count == 2 && last?.pawnInJoint is not null)
        {
            var mover = last.mainInJoint ? last.pawnInJoint : last;
            if (current.isBot)
            {
                Loop.Log.Line(last.mainInJoint ? "BBB" : "AAA");
                StartRoutine(movePawn(mover, false));
            }
            else
            {
                mover.MakeMove();
            }

            return;
        }

        if (botPawns.Count == 1)
        {
            if (current.isBot)
            {
                StartRoutine(movePawn(botPawns[0], false));
            }
            else
            {
                botPawns[0].MakeMove();
            }

            return;
        }

        if (botPawns.Count > 1)
        {
            if (current.isBot)
            {
                var best = botPawns[0];
                var bestScore = best.GetMoveScore(value);
                for (var i = 1; i < botPawns.Count; i++)
                {
                    var score = botPawns[i].GetMoveScore(value);
                    if (score > bestScore)
                    {
                        best = botPawns[i];
                        bestScore = score;
                    }
                }

                BotChose?.Invoke(best, value);
                StartRoutine(movePawn(best, true));
            }

            return;
        }

        Loop.Log.Line("game controller call finish turn");
        gUIController.PauseTimers();
        StartRoutine(After(1.0f, sendFinishTurnWithDelay));
    }

    public void Unhighlight()
    {
        foreach (var pawn in AllPawns)
        {
            pawn.Highlight(false);
        }
    }

    /// <summary>Replays a computer player's move, after its scripted thinking time when it had a choice.</summary>
    public IEnumerator movePawn(LudoPawnController pawn, bool delay)
    {
        if (delay)
        {
            var seconds = BotDelayAt(botCounter + 1);
            botCounter++;
            yield return Wait.Seconds(seconds);
        }

        pawn.MakeMovePC();
    }

    public void sendFinishTurnWithDelay() => gUIController.SendFinishTurn();

    /// <summary>Board events from the other devices of the room: rolls, moves and removed pawns.</summary>
    public void OnEvent(RealtimeEvent realtimeEvent)
    {
        Loop.Log.Line("Received event Ludo: " + realtimeEvent.Code);
        if (realtimeEvent.Code is not (EnumGame.DiceRoll or EnumGame.PawnMove or EnumGame.PawnRemove))
        {
            return;
        }

        var seats = Session.playerObjects ?? [];
        var fields = ParseFields(realtimeEvent.Content);
        switch (realtimeEvent.Code)
        {
            case EnumGame.DiceRoll when fields is [var v, var s] && v is >= 1 and <= 6 && s >= 0 && s < seats.Count:
                gUIController.PauseTimers();
                steps = v;
                seats[s].DiceController()?.RollDiceStart(v);
                break;
            case EnumGame.PawnMove when fields is [var p, var s, var v] && v is >= 1 and <= 6 && s >= 0 && s < seats.Count && PawnAt(seats[s], p) is { } pawn && FitsPath(pawn, v):
                steps = v;
                pawn.MakeMovePC();
                break;
            case EnumGame.PawnRemove when fields is [var s, var p] && s >= 0 && s < seats.Count && PawnAt(seats[s], p) is { } removed:
                SendHome(removed);
                break;
        }
    }

    internal void RaiseDiceShown(GameDiceController die, int value) => DiceShown?.Invoke(die, value);

    internal void RaiseMoveStarted(LudoPawnController pawn)
    {
        var from = pawn.isOnBoard ? pawn.currentPosition : -1;
        var to = pawn.isOnBoard ? pawn.currentPosition + steps : 0;
        MoveStarted?.Invoke(pawn, from, to);
    }

    internal void RaiseMoveSettled(LudoPawnController pawn) => MoveSettled?.Invoke(pawn);

    internal void RaiseArrivalStarted(LudoPawnController pawn) => ArrivalStarted?.Invoke(pawn);

    internal void RaiseJointDissolved(LudoPawnController main, LudoPawnController other) => JointDissolved?.Invoke(main, other);

    internal void RaiseJointFormed(LudoPawnController main, LudoPawnController other) => JointFormed?.Invoke(main, other);

    internal void RaiseCaptured(LudoPawnController by, LudoPawnController victim) => Captured?.Invoke(by, victim);

    internal void RaisePawnHome(LudoPawnController pawn) => PawnHome?.Invoke(pawn);

    /// <summary>Sends a pawn back to its yard and off its square, so it neither blocks nor is captured there any more.</summary>
    public static void SendHome(LudoPawnController pawn)
    {
        if (pawn.currentPosition >= 0)
        {
            pawn.path[pawn.currentPosition].RemovePawn(pawn);
        }

        if (pawn.pawnInJoint is { currentPosition: >= 0 } partner)
        {
            partner.path[partner.currentPosition].RemovePawn(partner);
        }

        pawn.GoToInitPosition(false);
    }

    // A move that would leave the pawn's path cannot come from a device in step with this one.
    private static bool FitsPath(LudoPawnController pawn, int value) =>
        !pawn.isOnBoard ? value == 6 : pawn.currentPosition + (pawn.pawnInJoint is null ? value : value / 2) <= pawn.path.Length - 1;

    private static LudoPawnController? PawnAt(PlayerObject seat, int index)
    {
        var pawns = seat.PawnControllers();
        return index >= 0 && index < pawns.Count ? pawns[index] : null;
    }

    private static int[]? ParseFields(EventContent content)
    {
        if (content.Kind != EventContentKind.Text || content.TextValue is null)
        {
            return null;
        }

        var parts = content.TextValue.Split(';');
        var values = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]))
            {
                return null;
            }
        }

        return values;
    }

    private float BotDelayAt(int position)
    {
        var delays = Session.botDelays;
        return delays.Count == 0 ? 2f : delays[position % delays.Count];
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}
