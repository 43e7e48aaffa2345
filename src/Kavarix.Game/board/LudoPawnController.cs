using System.Collections;
using System.Numerics;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Routines;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;
using Kavarix.Rules;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Board;

/// <summary>
/// One pawn on the screen: the local and the replayed move, the walk square by square, and the showing of its
/// arrival. Whether it may move, how a computer player rates the move and what an arrival does are the rules
/// core's (<see cref="MatchRules"/>), asked with the board as it stands.
/// </summary>
public sealed class LudoPawnController : Behaviour
{
    /// <summary>Spread of pawns sharing a square, in pixels per layout unit.</summary>
    public const float ShareSpreadPixels = 4f;

    public Sound? killedPawnSound;
    public Sound? inHomeSound;
    public GameObject pawnTop = null!;
    public GameObject pawnTopMultiple = null!;
    public LudoPawnController? pawnInJoint;
    public bool mainInJoint;
    public GameObject highlight = null!;
    public bool isOnBoard;
    public LudoGameController ludoController = null!;
    public LudoPathObjectController[] path = [];
    public int currentPosition = -1;
    public float singlePathSpeed = 0.13f;
    public float MoveToStartPositionSpeed = 0.25f;
    public Vector2 initScale = Vector2.One;
    public Vector2 initPosition;
    public int index;
    public bool myTurn;
    public int playerIndex;
    public Sound[] sound = [];
    /// <summary>Cleared in Master, where no joint forms; the rules take that from the mode (<see cref="MatchState.JointsAllowed"/>).</summary>
    public bool canMakeJoint = true;
    public int currentAudioSource;

    // Set while the pawn walks a move; a joint's two pawns walk together and land one after the other.
    private bool walking;

    public int CurrentPosition => currentPosition;

    public int SiblingIndex => path[currentPosition].SiblingIndex;

    private Button Tap => GameObject.GetRequiredBehaviour<Button>();

    private GameManager Session => GameManager.Instance;

    protected override void Created()
    {
        initScale = GameObject.Scale;
        initPosition = GameObject.Position;
        GameObject.GetBehaviour<Button>()?.AddClick(MakeMove);
    }

    protected override void FirstFrame()
    {
        ludoController ??= Loop.Find("GameSpecific")?.GetRequiredBehaviour<LudoGameController>()!;
        initScale = GameObject.Scale;
        initPosition = GameObject.Position;
        SetTappable(false);
        if (Session.mode == MyGameMode.Master)
        {
            canMakeJoint = false;
        }
    }

    /// <summary>Whether this pawn may move <paramref name="steps"/>; a pawn that may is highlighted.</summary>
    public bool CheckIfCanMove(int steps)
    {
        if (!MatchRules.CanMove(ludoController.RulesState(), RulesId, steps))
        {
            return false;
        }

        Highlight(true);
        return true;
    }

    /// <summary>How good moving <paramref name="steps"/> would be for a computer player; the highest wins.</summary>
    public int GetMoveScore(int steps) => MatchRules.MoveScore(ludoController.RulesState(), RulesId, steps);

    /// <summary>This pawn's id in the rules' state: seat × 4 + index.</summary>
    public int RulesId => MatchState.PawnId(playerIndex, index);

    /// <summary>Shows or hides the move ring; only a highlighted pawn of a human current player takes taps.</summary>
    public void Highlight(bool active)
    {
        if (active)
        {
            highlight.SetActive(true);
            SetTappable(Session.currentPlayer is not { isBot: true });
            resetScale();
            return;
        }

        SetTappable(false);
        highlight.SetActive(false);
        if (isOnBoard && currentPosition >= 0 && path[currentPosition].pawns.Count > 1)
        {
            CheckIfPawnInJoint();
        }
    }

    /// <summary>The local player's move of this pawn, tapped or automatic; the room is told.</summary>
    public void MakeMove()
    {
        Loop.Log.Line("Make move button");
        var gui = ludoController.gUIController;
        ludoController.realtime.RaiseEvent(
            EnumGame.PawnMove,
            EventContent.FromText(index + ";" + gui.GetCurrentPlayerIndex() + ";" + ludoController.steps));
        Session.diceShot = true;
        SetMyTurn(true);
        gui.PauseTimers();
        ludoController.Unhighlight();
        StartMove();
    }

    /// <summary>Replays a move of a remote player or of a computer player.</summary>
    public void MakeMovePC()
    {
        SetMyTurn(false);
        ludoController.gUIController.PauseTimers();
        StartMove();
    }

    /// <summary>Stands at path index <paramref name="at"/> (-1: the yard) at once, with the joint <paramref name="state"/> gives it; off every square until the board adds it.</summary>
    internal void ShowAt(MatchState state, int at)
    {
        Halt();
        resetScale();
        currentPosition = at;
        isOnBoard = at >= 0;
        GameObject.Position = at >= 0 ? path[at].BoardPosition : initPosition;
        var partner = state.partner[RulesId];
        pawnInJoint = partner >= 0 ? ludoController.PawnOf(partner) : null;
        mainInJoint = partner >= 0 && state.mainInJoint[RulesId];
        ShowJointFace(partner >= 0);
        myTurn = false;
        walking = false;
    }

    /// <summary>Stops a walk where it stands, without arriving; the pawn takes no taps.</summary>
    internal void Halt()
    {
        StopAllRoutines();
        Loop.Tweens.CancelAll(this);
        Highlight(false);
    }

    public void GoToStartPosition()
    {
        GameObject.SetAsLastSibling();
        currentPosition = 0;
        StartRoutine(MoveDelayed(0, initPosition, path[0].BoardPosition, MoveToStartPositionSpeed, true, true));
    }

    /// <summary>Back to the yard after a capture or a departure; whoever sends it takes it off its square.</summary>
    public void GoToInitPosition(bool callEnd)
    {
        Play(killedPawnSound);
        GameObject.SetAsLastSibling();
        isOnBoard = false;
        var from = GameObject.Position;
        currentPosition = -1;
        pawnTop.SetActive(true);
        pawnTopMultiple.SetActive(false);
        StopAllRoutines();
        Loop.Tweens.CancelAll(this);
        StartRoutine(MoveDelayed(0, from, initPosition, MoveToStartPositionSpeed, true, false));
        if (pawnInJoint is { } partner)
        {
            partner.pawnInJoint = null;
            partner.GoToInitPosition(callEnd);
            pawnInJoint = null;
        }

        mainInJoint = false;
    }

    public void MoveBySteps(int steps)
    {
        var square = path[currentPosition];
        square.RemovePawn(this);
        RepositionPawns(square.pawns.Count, currentPosition);
        GameObject.SetAsLastSibling();
        for (var i = 0; i < steps; i++)
        {
            var from = path[currentPosition].BoardPosition;
            currentPosition++;
            var to = path[currentPosition].BoardPosition;
            StartRoutine(MoveDelayed(i, from, to, singlePathSpeed, i == steps - 1, true));
        }
    }

    /// <summary>One hop of a walk: enlarged while travelling, a step sound, a linear tween.</summary>
    public IEnumerator MoveDelayed(float delay, Vector2 from, Vector2 to, float time, bool last, bool playSound)
    {
        GameObject.Scale = initScale * 1.2f;
        yield return Wait.Seconds(singlePathSpeed * delay);
        if (playSound && sound.Length > 0)
        {
            Play(sound[currentAudioSource % sound.Length]);
            currentAudioSource++;
        }

        Loop.Tweens.Move(from, to, time, UpdatePosition, last ? MoveFinished : null, this);
    }

    public void UpdatePosition(Vector2 position) => GameObject.Position = position;

    public void resetScale() => GameObject.Scale = initScale;

    /// <summary>Arranges the <paramref name="otherCount"/> pawns on square <paramref name="position"/> side by side, the local player's last.</summary>
    public void RepositionPawns(int otherCount, int position)
    {
        if (otherCount == 0 || position < 0)
        {
            return;
        }

        var square = path[position];
        var order = new List<LudoPawnController>(square.pawns.Count);
        foreach (var pawn in square.pawns)
        {
            if (pawn.playerIndex == Session.myPlayerIndex)
            {
                order.Add(pawn);
            }
            else
            {
                order.Insert(0, pawn);
            }
        }

        var n = otherCount;
        var w = 20f / n;
        var f = 1.05f - (0.05f * n);
        for (var k = 0; k < n && k < order.Count; k++)
        {
            var pawn = order[k];
            var offset = (w * k) + (w * 0.5f) - (w * 0.5f * n);
            pawn.GameObject.Position = square.BoardPosition + new Vector2(offset * ShareSpreadPixels, 0);
            pawn.GameObject.Scale = new Vector2(f * initScale.X, f * initScale.Y);
            pawn.GameObject.SetAsLastSibling();
        }
    }

    /// <summary>Re-arranges this pawn's square when it is shared.</summary>
    public void CheckIfPawnInJoint()
    {
        var square = path[currentPosition];
        Loop.Log.Line("currentPosition   " + currentPosition + "   count  " + square.pawns.Count);
        if (square.pawns.Count > 1)
        {
            RepositionPawns(square.pawns.Count, currentPosition);
        }
    }

    /// <summary>Arrival: the rules decide what it does (joints, captures, dissolves, home, finish); the board shows it, then rolls again or ends the turn.</summary>
    public void MoveFinished()
    {
        walking = false;
        resetScale();
        if (currentPosition == -1)
        {
            return;
        }

        var session = Session;
        var controller = ludoController;
        var square = path[currentPosition];
        var current = session.currentPlayer;
        var botTurn = current is { isBot: true };
        var afterFinish = controller.seatFinishedThisMove is not null;
        var state = controller.RulesState();
        var effects = new List<MatchEffect>(4);
        var outcome = MatchRules.Arrive(state, RulesId, decides: myTurn || botTurn, effects);
        controller.ShowArrival(this, state, effects);
        if (outcome == ArrivalOutcome.Joined)
        {
            // A seat that finished earlier in this very move has had its turn; a joint's second pawn only joins.
            if (afterFinish && (pawnInJoint is null || mainInJoint))
            {
                RepositionPawns(square.pawns.Count, currentPosition);
            }

            if (controller.seatDoneWhenLanded && !SeatWalking())
            {
                controller.seatDoneWhenLanded = false;
                controller.gUIController.FinishedGame();
            }

            return;
        }

        var onFinish = currentPosition == path.Length - 1;
        if (pawnInJoint is null)
        {
            RepositionPawns(square.pawns.Count, currentPosition);
        }

        if (onFinish)
        {
            Play(inHomeSound);
        }

        if (outcome == ArrivalOutcome.SeatDone)
        {
            // The seat is done once the rest of its move has landed too (a joint's partner lands just after),
            // so the mover's device tells it in the order every other device sees it.
            if (SeatWalking())
            {
                controller.seatDoneWhenLanded = true;
                return;
            }

            controller.gUIController.FinishedGame();
            return;
        }

        var owned = (myTurn && session.diceShot) || botTurn;
        if (owned && outcome != ArrivalOutcome.Dissolved)
        {
            if (!controller.nextShotPossible)
            {
                Loop.Log.Line("move finished call finish turn");
                controller.StartRoutine(CheckTurnDelay());
            }
            else
            {
                current?.DiceController()?.EnableShot();
                controller.gUIController.restartTimer();
            }
        }
        else
        {
            controller.gUIController.restartTimer();
        }

        controller.RaiseMoveSettled(this);
    }

    /// <summary>Ends the turn one second after the arrival.</summary>
    public IEnumerator CheckTurnDelay()
    {
        var current = Session.currentPlayer;
        Loop.Log.Line("   isBot               " + (current?.isBot ?? false));
        if (current is { isBot: true })
        {
            ludoController.Unhighlight();
        }

        yield return Wait.Seconds(1.0);
        ludoController.gUIController.SendFinishTurn();
    }

    internal void ShowJointFace(bool joint)
    {
        pawnTop.SetActive(!joint);
        pawnTopMultiple.SetActive(joint);
    }

    private PlayerObject Owner => Session.playerObjects![playerIndex];

    // Both pawns of a joint travel in one move, so both carry whose move it was.
    private void SetMyTurn(bool value)
    {
        myTurn = value;
        if (pawnInJoint is { } partner)
        {
            partner.myTurn = value;
        }
    }

    private bool SeatWalking() => Owner.PawnControllers().Any(p => p.walking);

    private void StartMove()
    {
        ludoController.seatFinishedThisMove = null;
        ludoController.seatDoneWhenLanded = false;
        walking = true;
        if (pawnInJoint is { } walker)
        {
            walker.walking = true;
        }
        if (pawnInJoint is not null)
        {
            ludoController.steps = MatchRules.SquaresFor(inJoint: true, ludoController.steps);
        }

        var steps = ludoController.steps;
        ludoController.RaiseMoveStarted(this);
        if (!isOnBoard)
        {
            GoToStartPosition();
        }
        else if (pawnInJoint is { } partner)
        {
            var main = mainInJoint ? this : partner;
            var other = mainInJoint ? partner : this;
            main.MoveBySteps(steps);
            other.MoveBySteps(steps);
            other.isOnBoard = true;
        }
        else
        {
            MoveBySteps(steps);
        }

        isOnBoard = true;
    }

    private void SetTappable(bool tappable)
    {
        // A disabled button takes no taps; it is not drawn faded, since the pawn must stay bright.
        if (GameObject.GetBehaviour<Button>() is { } button)
        {
            button.Enabled = tappable;
        }

        if (GameObject.GetBehaviour<Graphic>() is { } graphic)
        {
            // A pawn that may not move lets taps through to the highlighted pawn beneath it.
            graphic.RaycastTarget = tappable;
        }
    }

    private void Play(Sound? clip)
    {
        if (clip is not null)
        {
            Loop.Platform.Audio.Play(clip);
        }
    }
}
