using System.Numerics;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Match.Board;

// What happens when a pawn's walk, entry or return ends: joints, captures, home, the turn decision, and
// how the pawns of one square share it on screen.
public sealed partial class LudoPawnController
{
    private const string TurnDelayTimer = "moveFinishedFinishTurn";
    // Snapshot of a square's other pawns while captures take some of them off it.
    private readonly LudoPawnController[] _others = new LudoPawnController[16];

    /// <summary>The last step of a walk (or a jump) has ended.</summary>
    public void MoveFinished()
    {
        rect.Scale = initScale;
        if (currentPosition < 0) return;
        var controller = ludoController;
        var game = Game;
        var square = path[currentPosition];
        square.pawns.Add(this);
        // The main pawn of a joint decides for both.
        if (pawnInJoint != null && !mainInJoint) return;

        var n = square.pawns.Count;
        controller.Log("Main in joint");
        controller.Log("Pawns count: ", n);
        var proceed = true;

        if (!square.isProtectedPlace && n > 1) MeetOthers(square, n);

        if (square.isProtectedPlace && pawnInJoint != null)
        {
            var partner = pawnInJoint;
            game.matchObserver?.OnSplit(playerIndex, index, partner.index, square.id);
            ShowJointTop(false);
            partner.ShowJointTop(false);
            partner.pawnInJoint = null;
            partner.mainInJoint = false;
            pawnInJoint = null;
            mainInJoint = false;
            // The partner arrives after this pawn, now single, and takes the turn decision itself.
            proceed = false;
        }

        if (pawnInJoint == null) RepositionPawns(square.pawns.Count, currentPosition);

        // Decide for the pawn's own seat, not the current one: a turn end from another device may have
        // passed the turn on while this replayed pawn was still walking.
        var current = Owner;
        var isCurrent = ReferenceEquals(current, game.currentPlayer);
        if (currentPosition == path.Length - 1)
        {
            controller.device.Audio.Play(inHomeSound);
            if (myTurn || current is { isBot: true })
            {
                controller.Log("FINISHSSSS");
                if (current != null)
                {
                    current.finishedPawns++;
                    game.matchObserver?.OnHome(playerIndex, index, current.finishedPawns);
                    var needed = game.mode == MyGameMode.Quick ? 1 : 4;
                    if (current.finishedPawns == needed)
                    {
                        controller.gUIController.FinishedGame(current);
                        return;
                    }
                }
                controller.nextShotPossible = true;
            }
        }

        if (!isCurrent) return;
        if (proceed && ((myTurn && game.diceShot) || current is { isBot: true }))
        {
            if (!controller.nextShotPossible)
            {
                controller.Log("move finished call finish turn");
                TurnDelaySlot.Arm(1.0);
                controller.TurnDelayArmed(this);
                return;
            }
            current?.dice?.EnableShot();
        }
        controller.gUIController.restartTimer();
    }

    private void OnTurnDelayDone() => ludoController.gUIController.SendFinishTurn();

    internal void CancelTurnDelay() => TurnDelaySlot.Cancel();

    /// <summary>Joints with the own seat (Master) and captures of other seats on an unprotected square.</summary>
    private void MeetOthers(LudoPathObjectController square, int n)
    {
        var count = 0;
        for (var j = n - 2; j >= 0; j--) _others[count++] = square.pawns[j];
        var game = Game;
        for (var k = 0; k < count; k++)
        {
            var other = _others[k];
            _others[k] = null!;
            // A pawn sent back as the partner of an earlier victim is no longer here.
            if (other.currentPosition < 0 || !square.Contains(other)) continue;
            if (other.playerIndex == playerIndex)
            {
                // Only two single pawns form a joint: a pawn already paired keeps its partner.
                if (canMakeJoint && pawnInJoint == null && other.pawnInJoint == null)
                {
                    ludoController.Log("Joint");
                    pawnInJoint = other;
                    mainInJoint = true;
                    other.pawnInJoint = this;
                    other.mainInJoint = false;
                    ShowJointTop(true);
                    other.ShowJointTop(true);
                    other.UpdatePosition(square.position);
                    game.matchObserver?.OnJoint(playerIndex, index, other.index, square.id);
                }
                continue;
            }
            var ofThatSeat = square.CountOfSeat(other.playerIndex);
            if (ofThatSeat != 1 && !canMakeJoint) continue;
            ludoController.nextShotPossible = true;
            var mover = Owner;
            if (mover != null)
            {
                mover.canEnterHome = true;
                if (mover.homeLockObjects != null) mover.homeLockObjects.Active = false;
            }
            if (game.matchObserver is { } observer)
            {
                observer.OnCapture(playerIndex, index, other.playerIndex, other.index, square.id);
                if (other.pawnInJoint is { } victimPartner)
                    observer.OnCapture(playerIndex, index, victimPartner.playerIndex, victimPartner.index, square.id);
            }
            other.GoToInitPosition(false);
        }
    }

    private void ShowJointTop(bool joint)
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
        var list = square.pawns;
        var count = list.Count;
        var me = Game.myPlayerIndex;
        // The two pawns of a joint share one spot (a joint may stand with a single pawn of its seat).
        var joined = 0;
        if (ludoController.pairedPawns != 0)
            for (var i = 0; i < count; i++)
                if (list[i].pawnInJoint is { } partner && partner.currentPosition == p && square.Contains(partner)) joined++;
        var spread = new Spread(square.position, Math.Max(1, n - joined / 2), ++ludoController.spreadPass);
        // Others are put at the front as they came (so in reverse list order), the local seat's at the back.
        for (var i = count - 1; i >= 0; i--)
            if (list[i].playerIndex != me) list[i].PlaceInSpread(ref spread);
        for (var i = 0; i < count; i++)
            if (list[i].playerIndex == me) list[i].PlaceInSpread(ref spread);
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
        // A joint's second pawn takes its partner's spot.
        var partner = _pawnInJoint;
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
