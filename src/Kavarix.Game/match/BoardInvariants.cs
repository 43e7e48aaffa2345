/*
 * Checks a session's pawns and reports each broken rule as a line of text, with an empty result
 * when none is found. Check first gathers the squares of the pawns' paths, then compares each
 * pawn's position with the squares that list it, and each seat's finish counter with its pawns. It
 * is an iterator, so nothing runs until the caller enumerates it.
 */
using Kavarix.Game.Board;
using Kavarix.Game.Core;

namespace Kavarix.Game.Match;

/// <summary>What must hold on the board between moves: every pawn on exactly one square or in its yard, nobody past the finish.</summary>
public static class BoardInvariants
{
    public static IEnumerable<string> Check(GameManager session)
    {
        var seats = session.playerObjects ?? [];
        // A set, because paths share squares and a shared one must count once.
        var squares = new HashSet<LudoPathObjectController>();
        foreach (var seat in seats)
        {
            foreach (var pawn in seat.PawnControllers())
            {
                foreach (var square in pawn.path)
                {
                    squares.Add(square);
                }
            }
        }

        for (var s = 0; s < seats.Count; s++)
        {
            var finished = 0;
            foreach (var pawn in seats[s].PawnControllers())
            {
                var name = pawn.GameObject.Name;
                var lists = squares.Count(q => q.pawns.Contains(pawn));
                // A pawn scaled over 1.1 times its initial size counts as moving and skips the
                // standing check.
                var moving = pawn.GameObject.Scale.X > pawn.initScale.X * 1.1f;
                if (pawn.currentPosition > pawn.path.Length - 1)
                {
                    yield return name + " is beyond the finish";
                }

                if (pawn.currentPosition == -1 && lists != 0)
                {
                    yield return name + " is in its yard and on a square";
                }

                if (pawn.currentPosition >= 0 && !moving && (lists != 1 || !pawn.path[pawn.currentPosition].pawns.Contains(pawn)))
                {
                    yield return name + " stands on " + lists + " square lists";
                }

                if (pawn.currentPosition == pawn.path.Length - 1)
                {
                    finished++;
                }
            }

            // Only a counter that is too high is reported: 2 counted with 1 home is, 1 counted
            // with 2 home is not.
            if (seats[s].finishedPawns > finished)
            {
                yield return "seat " + s + " counts " + seats[s].finishedPawns + " finished pawns but has " + finished + " home";
            }
        }
    }
}
