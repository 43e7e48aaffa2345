/*
 * Each frame looks for something the local seat may press, the inviting die first and otherwise a
 * highlighted pawn, and clicks its button once a target has been there for the whole pause. A
 * frame without a target cancels the pause.
 */
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Board;
using Kavarix.Game.Core;

namespace Kavarix.Game.Match;

/// <summary>Plays the local seat in the window for demonstrations: presses the die and a highlighted pawn after a short pause, as a person would.</summary>
public sealed class LocalAutopilot : Behaviour
{
    public float ThinkSeconds { get; set; } = 0.6f;

    /// <summary>
    /// Clock time at which the pause began, -1 while none runs. With 0.6 seconds, a target first
    /// seen at 10.0 is clicked in the first frame at or after 10.6.
    /// </summary>
    private double readySince = -1;

    protected override void EveryFrame()
    {
        var board = GameManager.Instance.miniGame as LudoGameController;
        var die = board?.dice.FirstOrDefault();
        var target = die is { IsTappable: true } && die.arrowObject.ActiveInHierarchy
            ? die.GameObject.GetBehaviour<Button>()
            : MovablePawn(board);
        if (target is null)
        {
            readySince = -1;
            return;
        }

        if (readySince < 0)
        {
            readySince = Loop.Clock.Time;
        }
        else if (Loop.Clock.Time - readySince >= ThinkSeconds)
        {
            // Cleared before the click, so the next press waits a full pause of its own.
            readySince = -1;
            target.Click();
        }
    }

    private static Button? MovablePawn(LudoGameController? board)
    {
        var session = GameManager.Instance;
        if (board is null || session.currentPlayer is not { isBot: false } current || current.id != board.gUIController.myId)
        {
            return null;
        }

        // Where highlighted pawns overlap, the one with the highest sibling index is chosen.
        return current.PawnControllers()
            .Where(p => p.highlight.ActiveInHierarchy)
            .OrderByDescending(p => p.GameObject.SiblingIndex)
            .FirstOrDefault()?.GameObject.GetBehaviour<Button>();
    }
}
