using System.Numerics;
using System.Runtime.CompilerServices;
using Dicewood.Game.Match.Flow;

using Dicewood.Game.Match.Rules;

namespace Dicewood.Game.Match.Board;

// What happens when a pawn's walk, entry or return ends: joints, captures, home, the turn decision, and
// how the pawns of one square share it on screen.
public sealed partial class LudoPawnController
{
    private const string TurnDelayTimer = "moveFinishedFinishTurn";

    /// <summary>
    /// The last step of a walk (or a jump) has ended: the board model says what the arrival did (joints,
    /// captures, a split, home, the turn decision) and the pawns show it.
    /// </summary>
    public void MoveFinished()
    {
        rect.Scale = initScale;
        if (_id < 0) return;
        var controller = ludoController;
        var board = Model;
        ref var a = ref controller.arrival;
        ArrivalRules.Arrive(board, _id, ref a);
        // Back in base, or a joint's second pawn (the main pawn decided for both).
        if (!a.Decided) return;
        // The arrival moves other pawns only: this one stays where it arrived.
        var at = board.Position[_id];
        var square = path[at];
        controller.Log("Main in joint");
        controller.Log("Pawns count: ", a.Count);
        // Joints, captures and splits are rare beside plain arrivals: shown apart, so the common arrival
        // runs through less code.
        if (a.EffectCount != 0 || a.Split) ShowArrivalEffects(ref a, square);

        if (board.Partner[_id] < 0) RepositionPawns(board.CountOn(square.id), at);

        // The decision is for the pawn's own seat, not the current one: a turn end from another device may
        // have passed the turn on while this replayed pawn was still walking.
        if (a.AtHome) ShowHome(ref a);

        switch (a.Decision)
        {
            case TurnDecision.SeatFinished:
                if (Owner is { } seat) controller.gUIController.FinishedGame(seat);
                return;
            case TurnDecision.None:
                return;
            case TurnDecision.EndTurn:
                controller.Log("move finished call finish turn");
                TurnDelaySlot.Arm(1.0);
                controller.TurnDelayArmed(this);
                return;
            case TurnDecision.ThrowAgain:
                Owner?.dice?.EnableShot();
                break;
        }
        controller.gUIController.restartTimer();
    }

    // The joints, captures and split of an arrival, as the board model listed them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ShowArrivalEffects(ref Arrival a, LudoPathObjectController square)
    {
        var controller = ludoController;
        var observer = Game.matchObserver;
        for (var i = 0; i < a.EffectCount; i++)
        {
            var effect = a.EffectAt(i);
            var other = controller.PawnOfModel(effect.Pawn)!;
            if (effect.Kind == EffectKind.Joint)
            {
                controller.Log("Joint");
                ShowJointTop(true);
                other.ShowJointTop(true);
                other.UpdatePosition(square.position);
                observer?.OnJoint(playerIndex, index, other.index, square.id);
                continue;
            }
            // A capture: the mover's home stretch opens; the victim (and its joint partner, listed next) go back.
            if (Owner?.homeLockObjects is { } homeLock) homeLock.Active = false;
            observer?.OnCapture(playerIndex, index, other.playerIndex, other.index, square.id);
            LudoPawnController? partner = null;
            if (i + 1 < a.EffectCount && a.EffectAt(i + 1).Kind == EffectKind.CapturePartner)
            {
                partner = controller.PawnOfModel(a.EffectAt(++i).Pawn);
                if (partner != null) observer?.OnCapture(playerIndex, index, partner.playerIndex, partner.index, square.id);
            }
            other.ShowReturnToBase();
            partner?.ShowReturnToBase();
        }

        if (a.Split && controller.PawnOfModel(a.SplitPartner) is { } former)
        {
            observer?.OnSplit(playerIndex, index, former.index, square.id);
            ShowJointTop(false);
            former.ShowJointTop(false);
        }
    }

    // A pawn reached home: its sound, and the count of the seat's pawns home when it counted.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ShowHome(ref Arrival a)
    {
        var controller = ludoController;
        controller.device.Audio.Play(inHomeSound);
        if (!a.HomeCounted) return;
        controller.Log("FINISHSSSS");
        Game.matchObserver?.OnHome(playerIndex, index, a.FinishedPawns);
    }

    private void OnTurnDelayDone()
    {
        var controller = ludoController;
        // The delay is over: the turn's start has nothing left to cancel for this pawn.
        controller.TurnDelayFired(this);
        controller.gUIController.SendFinishTurn();
    }

    internal void CancelTurnDelay() => TurnDelaySlot.Cancel();

    internal void ShowJointTop(bool joint)
    {
        pawnTop.Active = !joint;
        pawnTopMultiple.Active = joint;
    }

    /// <summary>
    /// Spreads the <paramref name="n"/> pawns of square <c>path[p]</c> side by side over 20 units: other
    /// seats first, the local player's pawns last and on top; the more pawns, the smaller each is drawn.
    /// </summary>
    public void RepositionPawns(int n, int p)
    {
        if (n < 1) return;
        var square = path[p];
        var controller = ludoController;
        // The square's pawns straight from the board model's arrival-order list: a pawn number holds its seat.
        var onSquare = controller.board.PawnsOn(square.id);
        // Most squares hold one pawn: it has no order to keep and no partner to share its spot with.
        if (onSquare.Length == 1)
        {
            var alone = new Spread(square.position, n, ++controller.spreadPass);
            controller.PawnOfModel(onSquare[0])!.PlaceInSpread(ref alone);
            return;
        }
        SpreadSeveral(square, n, p, onSquare);
    }

    // Kept apart from the lone pawn's placement that most arrivals take.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SpreadSeveral(LudoPathObjectController square, int n, int p, ReadOnlySpan<byte> onSquare)
    {
        var controller = ludoController;
        var board = controller.board;
        var me = Game.myPlayerIndex;
        // The two pawns of a joint share one spot (a joint may stand with a single pawn of its seat).
        var joined = board.PairedPawns != 0 ? JoinedOn(square, p) : 0;
        var spread = new Spread(square.position, Math.Max(1, n - joined / 2), ++controller.spreadPass);
        // Others are put at the front as they came (so in reverse list order), the local seat's at the
        // back: one pass down the list, then one up it.
        var count = onSquare.Length;
        for (var k = 0; k < 2 * count; k++)
        {
            var mine = k >= count;
            var id = onSquare[mine ? k - count : count - 1 - k];
            if ((BoardModel.SeatOf(id) == me) == mine) controller.PawnOfModel(id)!.PlaceInSpread(ref spread);
        }
    }

    // Pawns of the square whose joint partner stands there too (each joint counted twice).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int JoinedOn(LudoPathObjectController square, int p)
    {
        var list = square.pawns;
        var joined = 0;
        for (var i = 0; i < list.Count; i++)
            if (list[i].pawnInJoint is { } partner && partner.currentPosition == p && square.Contains(partner)) joined++;
        return joined;
    }

    // One pass of spreading a square's pawns: the next free spot, and the pass number that tells which
    // pawns already have a spot in it.
    private struct Spread(Vector2 centre, int units, int pass)
    {
        public readonly Vector2 Centre = centre;
        public readonly int Units = units;
        public readonly int Pass = pass;
        public readonly float Width = 20f / units;
        public readonly float Scale = 1.05f - 0.05f * units;
        public int NextSpot;
    }

    private int _spreadPass;
    private int _spreadSpot;

    private void PlaceInSpread(ref Spread spread)
    {
        // A joint's second pawn takes its partner's spot (no pawn has a partner while no joint stands).
        var partner = Model.PairedPawns != 0 ? pawnInJoint : null;
        int at;
        if (partner != null && partner._spreadPass == spread.Pass) at = partner._spreadSpot;
        else at = spread.NextSpot++;
        _spreadPass = spread.Pass;
        _spreadSpot = at;
        var w = spread.Width;
        UpdatePosition(new Vector2(spread.Centre.X + w * at + w / 2 - w * spread.Units / 2, spread.Centre.Y));
        rect.Scale = initScale * spread.Scale;
        BringToFront();
    }
}
