using System.Numerics;
using Dicewood.Engine;
using Dicewood.Engine.Ui;

namespace Dicewood.Game.Match.Board;

/// <summary>
/// One square of the board: an invisible anchor with a screen position and the pawns standing on it in
/// order of arrival.
/// </summary>
public sealed class LudoPathObjectController
{
    public readonly List<LudoPawnController> pawns = new(8);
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
        if (marker != null) marker.Active = false;
    }

    /// <summary>Takes a pawn off the square (by identity); false when it was not here.</summary>
    public bool Remove(LudoPawnController pawn)
    {
        var i = IndexOf(pawn);
        if (i < 0) return false;
        pawns.RemoveAt(i);
        return true;
    }

    public bool Contains(LudoPawnController pawn) => IndexOf(pawn) >= 0;

    private int IndexOf(LudoPawnController pawn)
    {
        for (var i = 0; i < pawns.Count; i++)
            if (ReferenceEquals(pawns[i], pawn)) return i;
        return -1;
    }

    /// <summary>How many pawns of seat <paramref name="seat"/> stand here.</summary>
    public int CountOfSeat(int seat)
    {
        var n = 0;
        for (var i = 0; i < pawns.Count; i++)
            if (pawns[i].playerIndex == seat) n++;
        return n;
    }

    /// <summary>
    /// True when a joint stands here. Usually a joint's square holds nothing else, but a joint may land on
    /// a single pawn of its own seat; the pair still blocks, wherever it is in the list.
    /// </summary>
    public bool HoldsJoint
    {
        get
        {
            if (pawns.Count < 2) return false;
            for (var i = 0; i < pawns.Count; i++)
                if (pawns[i].pawnInJoint != null) return true;
            return false;
        }
    }
}
