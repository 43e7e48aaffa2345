using System.Numerics;
using Kavarix.Engine.Objects;

namespace Kavarix.Game.Board;

/// <summary>One invisible square marker laid over the board picture of the board: the pawns standing on it, newest last, and whether it is protected.</summary>
public sealed class LudoPathObjectController : Behaviour
{
    public readonly List<LudoPawnController> pawns = [];

    /// <summary>A pawn that ends its move here captures nobody, and a joint that ends here dissolves.</summary>
    public bool isProtectedPlace;

    /// <summary>The square's number on the rules' board (<see cref="Kavarix.Rules.BoardDefinition"/>).</summary>
    public int squareId;

    /// <summary>Where the square's centre lies among the pawns (board coordinates).</summary>
    public Vector2 BoardPosition => GameObject.Position;

    public int SiblingIndex => GameObject.SiblingIndex;

    public void AddPawn(LudoPawnController pawn) => pawns.Add(pawn);

    public void RemovePawn(LudoPawnController pawn) => pawns.Remove(pawn);
}
