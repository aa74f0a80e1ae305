using Dicewood.Engine;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Match.Board;

/// <summary>
/// A board in a fixed, telling position for the gallery and screenshots: pawns in their bases, pawns on
/// squares, a joint, two and three pawns sharing squares (spread by the real spreading rule) and a pawn
/// offered for a move. The position is set on the real board model, not drawn by hand.
/// </summary>
public static class BoardShowcase
{
    public static LudoBoard Build(Device device, float size = BoardGeometry.DefaultBoardSize, IReadOnlyList<string>? colours = null)
    {
        using var scope = device.Enter();
        var board = new LudoBoard(device, size, colours);
        var game = GameManager.Instance;
        game.myPlayerIndex = 0;
        foreach (var d in board.dice) d.root.Active = false;
        // Four seats, seat s in slot s, in the mode with joints.
        var model = board.controller.board;
        model.Reset(MyGameMode.Master, BoardLayout.SlotCount);
        for (var slot = 0; slot < BoardLayout.SlotCount; slot++)
        {
            model.SetPath(slot, slot);
            foreach (var pawn in board.pawns[slot])
            {
                pawn.ludoController = board.controller;
                pawn.setPlayerIndex(slot);
            }
        }

        // Slot 0: one pawn just out on its start square, offered for a move, one sharing a square with slot 1.
        var entered = Put(board, 0, 0, 0);
        entered.highlight.Active = true;
        Put(board, 0, 1, 16);
        Put(board, 1, 0, 3);
        // Slot 2: a joint on the track.
        var main = Put(board, 2, 0, 31);
        var other = Put(board, 2, 1, 31);
        model.Link(main.modelId, other.modelId);
        foreach (var p in new[] { main, other })
        {
            p.pawnTop.Active = false;
            p.pawnTopMultiple.Active = true;
            p.UpdatePosition(p.path[31].position);
        }
        // Three pawns of three slots on one star square (track square 34).
        Put(board, 3, 0, 47);
        Put(board, 1, 1, 21);
        Put(board, 0, 2, 34);
        // Single pawns further along, one in its home stretch.
        Put(board, 1, 2, 24);
        Put(board, 3, 1, 53);

        Spread(board);
        return board;
    }

    private static LudoPawnController Put(LudoBoard board, int slot, int pawn, int index)
    {
        var p = board.pawns[slot][pawn];
        board.controller.board.Place(p.modelId, index);
        p.UpdatePosition(p.path[index].position);
        return p;
    }

    private static void Spread(LudoBoard board)
    {
        foreach (var square in board.squares)
        {
            if (square.pawns.Count < 2 || square.HoldsJoint) continue;
            var pawn = square.pawns[0];
            pawn.RepositionPawns(square.pawns.Count, pawn.currentPosition);
        }
    }
}
