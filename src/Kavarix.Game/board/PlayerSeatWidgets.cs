/*
 * Finds the controllers on a seat's widget objects anew at each call and stores nothing; an unset
 * widget gives null, not an exception.
 */
using Kavarix.Game.Core;
using Kavarix.Game.Match;

namespace Kavarix.Game.Board;

/// <summary>The controllers behind a seated player's widgets.</summary>
public static class PlayerSeatWidgets
{
    public static GameDiceController? DiceController(this PlayerObject player) =>
        player.dice?.GetBehaviour<GameDiceController>();

    public static IReadOnlyList<LudoPawnController> PawnControllers(this PlayerObject player)
    {
        var result = new List<LudoPawnController>(player.pawns.Length);
        foreach (var pawn in player.pawns)
        {
            // Empty slots and pawns without a controller are skipped, so indexes can shift: with
            // slot 1 empty, the pawn in slot 2 lands at index 1.
            if (pawn?.GetBehaviour<LudoPawnController>() is { } controller)
            {
                result.Add(controller);
            }
        }

        return result;
    }

    public static UpdatePlayerTimer? TimerController(this PlayerObject player) =>
        player.timer?.GetBehaviour<UpdatePlayerTimer>();

    public static PlayerAvatarController? AvatarController(this PlayerObject player) =>
        player.AvatarObject?.GetBehaviour<PlayerAvatarController>();
}
