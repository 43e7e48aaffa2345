using Kavarix.Game.Board;
using Kavarix.Game.Core;

namespace Kavarix.Game.Match;

/// <summary>What must hold on the board between moves: every pawn on exactly one square or in its yard, nobody past the finish.</summary>
public static class BoardInvariants
{
    /// <summary>
    /// No pawn of any seat still playing can ever move again: with locked home columns every pawn waits on the
    /// last ring square before its column and nobody is left to capture. The rules have no way out of this.
    /// </summary>
    public static bool IsDeadlocked(GameManager session, GameGUIController match)
    {
        if (!session.needToKillOpponentToEnterHome || match.FinishWindowActive)
        {
            return false;
        }

        var seats = session.playerObjects ?? [];
        var playing = 0;
        for (var s = 0; s < seats.Count; s++)
        {
            if (!match.IsActive(s))
            {
                continue;
            }

            playing++;
            if (seats[s].canEnterHome || seats[s].PawnControllers().Any(p => p.currentPosition != p.path.Length - 7))
            {
                return false;
            }
        }

        return playing > 0;
    }

    public static IEnumerable<string> Check(GameManager session)
    {
        var seats = session.playerObjects ?? [];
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

            if (seats[s].finishedPawns > finished)
            {
                yield return "seat " + s + " counts " + seats[s].finishedPawns + " finished pawns but has " + finished + " home";
            }
        }
    }
}
