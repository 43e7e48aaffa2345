using System.Collections;
using System.Globalization;
using System.Numerics;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Routines;
using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Kavarix.Rules;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Board;

/// <summary>
/// The board's side of a turn: enables the right die, highlights the pawns the rules let move a value, moves by
/// itself when there is no choice, plays computer players from the shared bot script and replays the rolls and
/// moves other devices send. Every decision is the rules core's (<see cref="MatchRules"/>), asked with
/// <see cref="RulesState"/>, the board as it stands.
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
    /// <summary>Seconds a replayed roll or move may take before the next step is replayed anyway.</summary>
    public const float ReplayTimeLimit = 15;

    public int steps = 5;
    public bool nextShotPossible;
    public int SixStepsCount;
    public int botCounter;
    public List<LudoPawnController> botPawns = [];

    /// <summary>The room the board's events go to; offline it reaches nobody.</summary>
    public IRealtimeClient realtime = new OfflineRealtimeClient();

    /// <summary>The seat that finished during the move under way, if any (its later arrivals hand out nothing).</summary>
    internal int? seatFinishedThisMove;

    // The current seat finished with a pawn of its move still walking: it is told done when that one lands.
    internal bool seatDoneWhenLanded;

    private LudoPathObjectController[]? squares;

    /// <summary>A die shows its value (seat die, value).</summary>
    private readonly Queue<Func<IEnumerator?>> replays = new();
    private bool replaying;
    private int diceShownCount;
    private int arrivals;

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

    /// <summary>A pawn of a seat that finished while others play on leaves the board for its yard (pawn, from).</summary>
    public event Action<LudoPawnController, int>? PawnLeft;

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
        var value = new BotScript(Session.botDiceValues, Session.botDelays).ValueAt(botCounter);
        Session.currentPlayer?.DiceController()?.RollDiceBot(value);
    }

    /// <summary>A value is ready on the device that decides the move: the rules find the movable pawns, which are highlighted.</summary>
    public void HighlightPawnsToMove(PlayerObject? player, int value)
    {
        botPawns = [];
        gUIController.restartTimer();
        steps = value;
        var state = RulesState();
        var forfeit = MatchRules.TakeRoll(state, value);
        SixStepsCount = state.SixesInRow;
        nextShotPossible = state.ExtraRollDue;
        if (forfeit)
        {
            Unhighlight();
            gUIController.RaiseForfeit();
            StartRoutine(After(1.0f, sendFinishTurnWithDelay));
            return;
        }

        OfferMoves(value);
    }

    /// <summary>The rolled value is to be moved: the movable pawns are highlighted, and moved at once when there is no choice.</summary>
    public void OfferMoves(int value)
    {
        steps = value;
        var state = RulesState();
        var current = Session.currentPlayer;
        var seats = Session.playerObjects;
        if (current is null || seats is null)
        {
            return;
        }

        var legal = new List<int>(MatchState.PawnsPerSeat);
        MatchRules.LegalMoves(state, seats.IndexOf(current), value, legal);
        foreach (var id in legal)
        {
            var pawn = PawnOf(id);
            pawn.Highlight(true);
            botPawns.Add(pawn);
        }

        var choice = MatchRules.Choose(state, legal, value, current.isBot);
        switch (choice.Kind)
        {
            case MoveChoiceKind.Only when current.isBot:
                StartRoutine(movePawn(PawnOf(choice.Pawn), false));
                return;
            case MoveChoiceKind.Only:
                PawnOf(choice.Pawn).MakeMove();
                return;
            case MoveChoiceKind.BotChoice:
                BotChose?.Invoke(PawnOf(choice.Pawn), value);
                StartRoutine(movePawn(PawnOf(choice.Pawn), true));
                return;
            case MoveChoiceKind.PlayerChoice:
                return;
        }

        Loop.Log.Line("game controller call finish turn");
        gUIController.PauseTimers();
        StartRoutine(After(1.0f, sendFinishTurnWithDelay));
    }

    /// <summary>
    /// The board as the rules see it now: every seated pawn's square and joint, who stands on each square in
    /// order of arrival, each seat's progress, whose turn it is and what is due.
    /// </summary>
    public MatchState RulesState()
    {
        var seats = Session.playerObjects ?? [];
        var slots = new int[seats.Count];
        for (var s = 0; s < seats.Count; s++)
        {
            var pawns = seats[s].PawnControllers();
            slots[s] = pawns.Count > 0 ? BoardDefinition.SlotOfFinish(pawns[0].path[^1].squareId) : s;
        }

        var state = new MatchState((MatchMode)(int)Session.mode, slots);
        for (var s = 0; s < seats.Count; s++)
        {
            var seat = seats[s];
            state.finishedPawns[s] = seat.finishedPawns;
            state.canEnterHome[s] = seat.canEnterHome;
            if (gUIController is { } match && s < match.playerObjects.Count && !match.IsActive(s))
            {
                state.status[s] = seat.AvatarController() is { finished: true } ? SeatStatus.Finished : SeatStatus.Left;
            }

            foreach (var pawn in seat.PawnControllers())
            {
                var id = pawn.RulesId;
                state.position[id] = pawn.isOnBoard ? pawn.currentPosition : -1;
                if (pawn.pawnInJoint is { } partner)
                {
                    state.partner[id] = partner.RulesId;
                    state.mainInJoint[id] = pawn.mainInJoint;
                }
            }
        }

        foreach (var square in Squares())
        {
            var occupants = state.squares[square.squareId];
            foreach (var pawn in square.pawns)
            {
                occupants.Add(pawn.RulesId);
            }
        }

        state.CurrentSeat = Session.currentPlayer is { } current ? seats.IndexOf(current) : -1;
        state.SixesInRow = SixStepsCount;
        state.ExtraRollDue = nextShotPossible;
        state.SeatFinishedThisMove = seatFinishedThisMove ?? -1;
        return state;
    }

    /// <summary>
    /// Sets the board to <paramref name="state"/> at once, as a match rebuilt from the room's log has it: every pawn
    /// on its square (joints and shared squares shown), the seats' progress and locks, the die counters. Whatever
    /// was still playing out here (moves, rolls, replays, bot turns) is dropped.
    /// </summary>
    public void ShowState(MatchState state, int botsCounter)
    {
        Halt();
        foreach (var square in Squares())
        {
            square.pawns.Clear();
        }

        var seats = Session.playerObjects ?? [];
        for (var s = 0; s < seats.Count && s < state.SeatCount; s++)
        {
            var seat = seats[s];
            seat.finishedPawns = state.finishedPawns[s];
            seat.canEnterHome = state.canEnterHome[s];
            seat.homeLockObjects?.SetActive(Session.needToKillOpponentToEnterHome && !state.canEnterHome[s] && state.IsPlaying(s));
            foreach (var pawn in seat.PawnControllers())
            {
                pawn.ShowAt(state, state.position[pawn.RulesId]);
            }
        }

        // The state may number the squares from other corners than this screen: each pawn joins the square of its
        // own path here, in the order the state has them arrive.
        foreach (var occupants in state.squares)
        {
            foreach (var id in occupants)
            {
                var pawn = PawnOf(id);
                pawn.path[pawn.currentPosition].AddPawn(pawn);
            }
        }

        foreach (var square in Squares().Where(q => q.pawns.Count > 1))
        {
            square.pawns[0].RepositionPawns(square.pawns.Count, square.pawns[0].currentPosition);
        }

        SixStepsCount = state.SixesInRow;
        nextShotPossible = state.ExtraRollDue;
        seatFinishedThisMove = null;
        seatDoneWhenLanded = false;
        botCounter = botsCounter;
        botPawns = [];
    }

    /// <summary>
    /// Stops whatever is playing out on the board where it stands (moves, rolls, replays, bot turns): none of it
    /// reaches its end, so nothing more is decided or sent from it.
    /// </summary>
    public void Halt()
    {
        StopAllRoutines();
        replays.Clear();
        replaying = false;
        foreach (var die in dice)
        {
            die.StopRoll();
        }

        foreach (var pawn in AllPawns)
        {
            pawn.Halt();
        }
    }

    /// <summary>The pawn of a rules id.</summary>
    public LudoPawnController PawnOf(int id) =>
        Session.playerObjects![MatchState.SeatOf(id)].PawnControllers()[MatchState.IndexOf(id)];

    /// <summary>Shows what the rules made of <paramref name="pawn"/>'s arrival and takes over their outcome.</summary>
    internal void ShowArrival(LudoPawnController pawn, MatchState state, List<MatchEffect> effects)
    {
        var log = Loop.Log;
        var square = pawn.path[pawn.currentPosition];
        foreach (var effect in effects)
        {
            switch (effect.Kind)
            {
                case MatchEffectKind.Arrive:
                    RaiseArrivalStarted(pawn);
                    square.AddPawn(pawn);
                    break;
                case MatchEffectKind.Joint:
                    log.Line("Joint");
                    var other = PawnOf(MatchState.PawnId(effect.Seat, effect.Other));
                    pawn.mainInJoint = true;
                    pawn.pawnInJoint = other;
                    other.mainInJoint = false;
                    other.pawnInJoint = pawn;
                    pawn.ShowJointFace(true);
                    other.ShowJointFace(true);
                    RaiseJointFormed(pawn, other);
                    break;
                case MatchEffectKind.Capture:
                    var victim = PawnOf(MatchState.PawnId(effect.OtherSeat, effect.Other));

                    // A captured joint is one capture: its second line finds the pair already gone.
                    if (!square.pawns.Contains(victim))
                    {
                        break;
                    }

                    var owner = Session.playerObjects![effect.Seat];
                    owner.homeLockObjects?.SetActive(false);
                    var victimPartner = victim.pawnInJoint;
                    RaiseCaptured(pawn, victim);
                    victim.GoToInitPosition(false);
                    square.RemovePawn(victim);
                    if (victimPartner is not null)
                    {
                        square.RemovePawn(victimPartner);
                    }

                    break;
                case MatchEffectKind.Dissolve:
                    var jointPartner = pawn.pawnInJoint!;
                    RaiseJointDissolved(pawn, jointPartner);
                    pawn.ShowJointFace(false);
                    jointPartner.ShowJointFace(false);
                    jointPartner.pawnInJoint = null;
                    jointPartner.mainInJoint = false;
                    pawn.pawnInJoint = null;
                    pawn.mainInJoint = false;
                    break;
                case MatchEffectKind.Home:
                    log.Line("FINISHSSSS");
                    Session.playerObjects![effect.Seat].finishedPawns = state.finishedPawns[effect.Seat];
                    RaisePawnHome(pawn);
                    break;
            }
        }

        var seats = Session.playerObjects!;
        for (var s = 0; s < seats.Count; s++)
        {
            seats[s].finishedPawns = state.finishedPawns[s];
            seats[s].canEnterHome = state.canEnterHome[s];
        }

        nextShotPossible = state.ExtraRollDue;
        seatFinishedThisMove = state.SeatFinishedThisMove >= 0 ? state.SeatFinishedThisMove : null;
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
            // Only a seat's own device rolls and moves for it. The seat is named, not taken from this device's
            // turn: this device may still be finishing a bot's turn the sender has already played out.
            case EnumGame.DiceRoll when fields is [var v, var s] && v is >= 1 and <= 6 && gUIController.SentBySeat(realtimeEvent, s):
                Replay(() => ReplayRoll(s, v));
                break;
            case EnumGame.PawnMove when fields is [var p, var s, var v] && v is >= 1 and <= 6 && gUIController.SentBySeat(realtimeEvent, s):
                Replay(() => ReplayMove(s, p, v));
                break;
            case EnumGame.PawnRemove:
                // No device sends it; one that arrives would move a pawn its owner never moved.
                Loop.Log.Line("Pawn removal from another device ignored");
                break;
        }
    }

    /// <summary>
    /// Replays what another device did in the order it was sent, each step after the one before has played out
    /// here (a roll until its face shows, a move until it arrives): this device may show them later than the
    /// sender did, and a turn handed on before the move it follows has landed would let the next seat play on
    /// a board that is not yet the sender's.
    /// </summary>
    public void Replay(Func<IEnumerator?> step)
    {
        replays.Enqueue(step);
        if (!replaying)
        {
            replaying = true;
            StartRoutine(RunReplays());
        }
    }

    private IEnumerator RunReplays()
    {
        while (replays.TryDequeue(out var step))
        {
            if (step() is { } wait)
            {
                yield return wait;
            }
        }

        replaying = false;
    }

    private IEnumerator? ReplayRoll(int seat, int value)
    {
        var seats = Session.playerObjects ?? [];
        if (seat >= seats.Count || seats[seat].DiceController() is not { } die)
        {
            return null;
        }

        gUIController.PauseTimers();
        steps = value;
        var shown = diceShownCount;
        die.RollDiceStart(value);
        return Settled(() => diceShownCount > shown);
    }

    private IEnumerator? ReplayMove(int seat, int pawnIndex, int value)
    {
        var seats = Session.playerObjects ?? [];
        if (seat >= seats.Count || PawnAt(seats[seat], pawnIndex) is not { } pawn || !FitsPath(pawn, value))
        {
            return null;
        }

        steps = value;
        var arrived = arrivals;
        pawn.MakeMovePC();
        return Settled(() => arrivals > arrived);
    }

    // Waits for a replayed step to play out, and one frame more for a joint's second pawn; never for ever.
    private IEnumerator Settled(Func<bool> done)
    {
        var until = Loop.Clock.Time + ReplayTimeLimit;
        yield return Wait.Until(() => done() || Loop.Clock.Time >= until);
        yield return null;
    }

    internal void RaiseDiceShown(GameDiceController die, int value)
    {
        diceShownCount++;
        DiceShown?.Invoke(die, value);
    }

    internal void RaiseMoveStarted(LudoPawnController pawn)
    {
        var from = pawn.isOnBoard ? pawn.currentPosition : -1;
        var to = pawn.isOnBoard ? pawn.currentPosition + steps : 0;
        MoveStarted?.Invoke(pawn, from, to);
    }

    internal void RaiseMoveSettled(LudoPawnController pawn) => MoveSettled?.Invoke(pawn);

    internal void RaiseArrivalStarted(LudoPawnController pawn)
    {
        arrivals++;
        ArrivalStarted?.Invoke(pawn);
    }

    internal void RaiseJointDissolved(LudoPawnController main, LudoPawnController other) => JointDissolved?.Invoke(main, other);

    internal void RaiseJointFormed(LudoPawnController main, LudoPawnController other) => JointFormed?.Invoke(main, other);

    internal void RaiseCaptured(LudoPawnController by, LudoPawnController victim) => Captured?.Invoke(by, victim);

    internal void RaisePawnHome(LudoPawnController pawn) => PawnHome?.Invoke(pawn);

    internal void RaisePawnLeft(LudoPawnController pawn) => PawnLeft?.Invoke(pawn, pawn.currentPosition);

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
        !pawn.isOnBoard ? value == MatchRules.Six : pawn.currentPosition + MatchRules.SquaresFor(pawn.pawnInJoint is not null, value) <= pawn.path.Length - 1;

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

    private float BotDelayAt(int position) => new BotScript(Session.botDiceValues, Session.botDelays).DelayAt(position);

    // Every square of the board, by its rules number, gathered once from the pawns' paths.
    private LudoPathObjectController[] Squares()
    {
        if (squares is null)
        {
            var found = new Dictionary<int, LudoPathObjectController>();
            foreach (var pawn in AllPawns)
            {
                foreach (var square in pawn.path)
                {
                    found.TryAdd(square.squareId, square);
                }
            }

            squares = [.. found.Values];
        }

        return squares;
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}
