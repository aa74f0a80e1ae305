using System.Collections;
using System.Numerics;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Match.Board;

/// <summary>
/// One square of the board: an invisible anchor with a screen position. The pawns standing on it, in
/// order of arrival, are the board model's list for this square, seen as pawn controllers.
/// </summary>
public sealed class LudoPathObjectController
{
    public readonly SquarePawns pawns;
    public readonly bool isProtectedPlace;
    /// <summary>Stable square id of the board layout.</summary>
    public readonly int id;
    /// <summary>Centre of the square in the board layer's coordinates.</summary>
    public readonly Vector2 position;
    /// <summary>The square's marker picture; hidden when the match starts.</summary>
    public readonly Node? marker;

    public LudoPathObjectController(int id, Vector2 position, bool isProtectedPlace, Node? marker = null)
    {
        this.id = id;
        this.position = position;
        this.isProtectedPlace = isProtectedPlace;
        this.marker = marker;
        pawns = new SquarePawns(id);
        if (marker != null) marker.Active = false;
    }

    /// <summary>The turn controller whose board model holds this square's pawns.</summary>
    internal LudoGameController? controller
    {
        get => pawns.controller;
        set => pawns.controller = value;
    }

    public bool Contains(LudoPawnController pawn) => pawn.modelId >= 0 && pawns.controller is { } c && c.board.IsOnSquare(id, pawn.modelId);

    /// <summary>How many pawns of seat <paramref name="seat"/> stand here.</summary>
    public int CountOfSeat(int seat) => pawns.controller?.board.CountOfSeatOn(id, seat) ?? 0;

    /// <summary>True when a joint stands here (it may share the square with a single pawn of its seat).</summary>
    public bool HoldsJoint => pawns.controller?.board.HoldsJoint(id) ?? false;
}

/// <summary>The pawns on one square in order of arrival, read from the board model.</summary>
public sealed class SquarePawns : IReadOnlyList<LudoPawnController>
{
    private readonly int _square;
    internal LudoGameController? controller;

    internal SquarePawns(int square) => _square = square;

    public int Count => controller?.board.CountOn(_square) ?? 0;

    public LudoPawnController this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return controller!.PawnOfModel(controller.board.PawnOn(_square, index))!;
        }
    }

    public IEnumerator<LudoPawnController> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
