using Kavarix.Engine.Animation;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;
using Kavarix.Rules;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Board;

/// <summary>
/// A seat's die. The local player's die decides its value by the local die's rules (<see cref="LocalDie"/>) and
/// tells the room; the other dice only replay a known value.
/// </summary>
public sealed class GameDiceController : Behaviour
{
    public const string RollState = "RollDiceAnimation";

    public Picture?[] diceValueSprites = new Picture?[6];
    public GameObject arrowObject = null!;
    public GameObject diceValueObject = null!;
    public GameObject diceAnim = null!;
    public bool isMyDice;
    public LudoGameController controller = null!;
    public Button button = null!;
    public GameObject notInteractable = null!;
    public int diceIndex;
    public int nextSixAppearnce;
    public int steps;
    public int aa;
    public Sound? rollSound;

    /// <summary>Shows a face (1 to 6) on the die's value object; set by the layout.</summary>
    public Action<int>? showFace;

    public List<int> UpPriority { get; } = [0, 1, 2, 3, 4, 5, 11, 12, 13, 19, 20, 21, 22, 23, 24];

    public List<int> DownPriority { get; } = [26, 27, 28, 29, 30, 31, 37, 38, 39, 45, 46, 47, 48, 49, 50];

    /// <summary>Whether the die may be tapped now.</summary>
    /// <summary>Whether the die may be tapped now (its button is switched off otherwise, without fading the die).</summary>
    public bool IsTappable => button.IsActiveAndEnabled;

    private GameManager Session => GameManager.Instance;

    protected override void Created()
    {
        nextSixAppearnce = RulesRandom.Range(3, 8);
        button = GameObject.GetRequiredBehaviour<Button>();
        button.Enabled = false;
        button.AddClick(RollDice);
    }

    protected override void FirstFrame()
    {
        controller ??= Loop.Find("GameSpecific")?.GetRequiredBehaviour<LudoGameController>()!;
        diceAnim.GetRequiredBehaviour<Animator>().OnEnd(RollState, () => diceAnim.GetRequiredBehaviour<DiceController2>().FinishAnim());
    }

    /// <summary>The local player's tap: draws the value under the die's rules and tells the room.</summary>
    public void RollDice()
    {
        if (!isMyDice)
        {
            return;
        }

        var die = new LocalDie(diceIndex, nextSixAppearnce, aa);
        var v = die.Roll(RulesRandom);
        nextSixAppearnce = die.nextSixAppearance;
        aa = die.sixesInRow;
        controller.nextShotPossible = false;
        controller.gUIController.PauseTimers();
        button.Enabled = false;
        Loop.Log.Line("Roll Dice");
        arrowObject.SetActive(false);

        Loop.Log.Line("aaa   " + aa);
        steps = v;
        RollDiceStart(v);
        controller.realtime.RaiseEvent(
            EnumGame.DiceRoll,
            EventContent.FromText(v + ";" + controller.gUIController.GetCurrentPlayerIndex()));
        diceIndex = die.diceIndex;
        Loop.Log.Line("Value: " + v);
    }

    /// <summary>The rolling presentation of a known value, for every roll.</summary>
    public void RollDiceStart(int value)
    {
        if (rollSound is not null)
        {
            Loop.Platform.Audio.Play(rollSound);
        }

        steps = value;
        diceValueObject.SetActive(false);
        diceAnim.SetActive(true);
        diceAnim.GetRequiredBehaviour<Animator>().Play(RollState);
    }

    /// <summary>Ends a roll under way without showing a value: nothing is played from it.</summary>
    public void StopRoll()
    {
        diceAnim.GetRequiredBehaviour<Animator>().Stop();
        diceAnim.SetActive(false);
        diceValueObject.SetActive(true);
    }

    /// <summary>Shows <paramref name="value"/> on the die at once, as rolled before.</summary>
    public void ShowValue(int value)
    {
        StopRoll();
        steps = value;
        showFace?.Invoke(value);
    }

    /// <summary>The local die goes on counting the sixes of a turn rebuilt from the room's log.</summary>
    public void RestoreSixes(int sixesInRow) => aa = sixesInRow;

    public void RollDiceBot(int value)
    {
        controller.nextShotPossible = false;
        controller.gUIController.PauseTimers();
        Loop.Log.Line("Roll Dice bot");
        steps = value;
        RollDiceStart(value);
    }

    /// <summary>The animation has ended: show the face and let the deciding device play the value.</summary>
    public void SetDiceValue()
    {
        Loop.Log.Line("Set dice value called");
        showFace?.Invoke(steps);
        diceValueObject.SetActive(true);
        diceAnim.SetActive(false);
        controller.gUIController.restartTimer();
        controller.RaiseDiceShown(this, steps);
        if (isMyDice || Session.currentPlayer is { isBot: true })
        {
            controller.HighlightPawnsToMove(Session.currentPlayer, steps);
        }
    }

    /// <summary>Gives the current player the right to roll (a bot rolls by itself).</summary>
    public void EnableShot()
    {
        if (Session.currentPlayer is { isBot: true })
        {
            controller.BotTurn(false);
            notInteractable.SetActive(false);
            return;
        }

        if (Loop.Preferences.GetInt(StaticStrings.VibrationsKey) == 0)
        {
            Loop.Log.Line("Vibrate");
            Loop.Platform.Vibration.Vibrate();
        }
        else
        {
            Loop.Log.Line("Vibrations OFF");
        }

        controller.gUIController.PlayOwnTurnSound();
        notInteractable.SetActive(false);
        button.Enabled = true;
        arrowObject.SetActive(true);
    }

    public void DisableShot()
    {
        notInteractable.SetActive(true);
        button.Enabled = false;
        arrowObject.SetActive(false);
    }

    public void EnableDiceShadow()
    {
        arrowObject.SetActive(false);
        notInteractable.SetActive(true);
    }

    public void DisableDiceShadow() => notInteractable.SetActive(false);

    public void ResetPredictOutcome()
    {
        diceIndex = 0;
        nextSixAppearnce = RulesRandom.Range(4, 8);
        steps = 6;
    }

    /// <summary>Re-orders pawn drawing so pawns on the listed squares overlap their neighbours the right way.</summary>
    public void AdjustPriority()
    {
        var up = new List<LudoPawnController>();
        var down = new List<LudoPawnController>();
        foreach (var player in Session.playerObjects ?? [])
        {
            foreach (var pawn in player.PawnControllers())
            {
                if (pawn.currentPosition == -1)
                {
                    continue;
                }

                var sibling = pawn.SiblingIndex;
                if (UpPriority.Contains(sibling))
                {
                    up.Add(pawn);
                }
                else if (DownPriority.Contains(sibling))
                {
                    down.Add(pawn);
                }
            }
        }

        foreach (var pawn in up.OrderBy(p => p.SiblingIndex))
        {
            pawn.GameObject.SetAsLastSibling();
            Loop.Log.Line("sortingUpPawn pawn  " + pawn.currentPosition);
        }

        foreach (var pawn in down.OrderBy(p => p.SiblingIndex))
        {
            pawn.GameObject.SetAsFirstSibling();
            Loop.Log.Line(" sortingDownPawn  pawn  " + pawn.currentPosition);
        }
    }

    private GameRandom RulesRandom => Session.random;
}
