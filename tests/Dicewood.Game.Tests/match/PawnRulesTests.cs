/*
 * Tests how pawns move, block, capture, join, spread and score on a real board. A test places
 * pawns through BoardFixture, whose Put and Join act on the board without a turn, then either asks
 * for a judgement (CheckIfCanMove, IsLegalMove, GetMoveScore) or starts a move and advances the
 * device clock. MoveAndSettle is the usual path for the second kind: it makes a seat current, sets
 * the thrown value and runs until no pawn is moving. Positions are indices on a seat's own path,
 * so squares shared between seats are converted with Same.
 */
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Rules;

namespace Dicewood.Game.Tests.Match;

public class PawnRulesTests
{
    /// <summary>
    /// Columns are name, mode, setup, thrown value and expected verdict for pawn 0 of seat 0. Index
    /// -1 is the base, 0 the start, 50 the last track square, 51 the first of the home stretch and
    /// 56 home. So 45 + 5 = 50 stays outside a locked stretch, 50 + 1 = 51 does not, and 53 + 4 =
    /// 57 overshoots.
    /// </summary>
    public static TheoryData<string, MyGameMode, Action<BoardFixture>, int, bool> LegalityCases => new()
    {
        { "base pawn with a six, start square taken", MyGameMode.Classic, f => { f.Put(0, 1, 0); f.Put(1, 0, f.Same(0, 0, 1)); }, 6, true },
        { "base pawn with a five", MyGameMode.Classic, f => { }, 5, false },
        { "joint with an odd value", MyGameMode.Master, f => { f.Put(0, 0, 10); f.Put(0, 1, 10); f.Join(0, 1, 0); }, 3, false },
        { "joint with four moves two squares", MyGameMode.Master, f => { f.Put(0, 0, 10); f.Put(0, 1, 10); f.Join(0, 1, 0); }, 4, true },
        { "single pawn may not pass an own joint", MyGameMode.Master, f => { f.Put(0, 0, 10); f.Put(0, 2, 12); f.Put(0, 3, 12); f.Join(0, 2, 3); }, 5, false },
        { "single pawn may not land on another seat's joint", MyGameMode.Master, f => { f.Put(0, 0, 15); f.Put(1, 0, f.Same(0, 18, 1)); f.Put(1, 1, f.Same(0, 18, 1)); f.Join(1, 0, 1); }, 3, false },
        { "joint may not land on an own joint", MyGameMode.Master, f => { f.Put(0, 0, 10); f.Put(0, 1, 10); f.Join(0, 0, 1); f.Put(0, 2, 12); f.Put(0, 3, 12); f.Join(0, 2, 3); }, 4, false },
        { "joint lands on another joint across a blocking square", MyGameMode.Master, f =>
            {
                // A joint moves half the value, so a 4 takes it from 15 to 17. Seat 1's joint on
                // 16 would block the way, but another joint on the landing square 17 makes the
                // move legal.
                f.Put(0, 0, 15); f.Put(0, 1, 15); f.Join(0, 0, 1);
                f.Put(1, 0, f.Same(0, 16, 1)); f.Put(1, 1, f.Same(0, 16, 1)); f.Join(1, 0, 1);
                f.Put(2, 0, f.Same(0, 17, 2)); f.Put(2, 1, f.Same(0, 17, 2)); f.Join(2, 0, 1);
            }, 4, true },
        { "joint may not pass another joint", MyGameMode.Master, f =>
            {
                // The same walk from 15 to 17 with nothing to land on: the joint on 16 now blocks
                // it.
                f.Put(0, 0, 15); f.Put(0, 1, 15); f.Join(0, 0, 1);
                f.Put(1, 0, f.Same(0, 16, 1)); f.Put(1, 1, f.Same(0, 16, 1)); f.Join(1, 0, 1);
            }, 4, false },
        { "home stretch locked before the first capture", MyGameMode.Master, f => f.Put(0, 0, 50), 1, false },
        { "home stretch open after a capture", MyGameMode.Master, f => { f.Put(0, 0, 50); f.Seat(0).canEnterHome = true; }, 1, true },
        { "classic never locks the home stretch", MyGameMode.Classic, f => f.Put(0, 0, 50), 6, true },
        { "landing short of the home stretch is allowed while locked", MyGameMode.Quick, f => f.Put(0, 0, 45), 5, true },
        { "exact home with a three", MyGameMode.Classic, f => f.Put(0, 0, 53), 3, true },
        { "overshooting home with a four", MyGameMode.Classic, f => f.Put(0, 0, 53), 4, false },
        { "a pawn at home never moves", MyGameMode.Classic, f => f.Put(0, 0, 56), 1, false },
        { "two pawns of one seat do not block in classic", MyGameMode.Classic, f => { f.Put(0, 0, 15); f.Put(1, 0, f.Same(0, 17, 1)); f.Put(1, 1, f.Same(0, 17, 1)); }, 3, true },
    };

    [Theory]
    [MemberData(nameof(LegalityCases))]
    public void Legality_follows_the_rules_in_order(string name, MyGameMode mode, Action<BoardFixture> setup, int value, bool legal)
    {
        using var f = new BoardFixture(mode);
        setup(f);
        var pawn = f.Pawn(0, 0);
        // The check does more than answer: it also switches the highlight and the touch state that
        // are read below.
        Assert.True(legal == f.In(() => pawn.CheckIfCanMove(value)), name);
        // A legal pawn of the local seat is offered for a touch; a refused one is not.
        Assert.Equal(legal, pawn.highlight.Active);
        Assert.Equal(legal, pawn.rect.Interactable);
    }

    [Theory]
    [InlineData(1, 0, 6, true)]
    [InlineData(1, 0, 5, false)]
    [InlineData(4, 0, 6, false)]
    [InlineData(-1, 0, 6, false)]
    [InlineData(1, 4, 6, false)]
    [InlineData(1, 0, 7, false)]
    [InlineData(1, 0, 0, false)]
    public void A_received_move_is_judged_by_the_board_model_whatever_its_numbers(int seat, int pawn, int value, bool legal)
    {
        // Three seats make 0 to 2 the valid seat numbers. The cases with seat 4, seat -1, pawn 4
        // or the values 7 and 0 must come back as false rather than throw, since the numbers
        // arrive from another device.
        using var f = new BoardFixture(MyGameMode.Classic, seats: 3);
        Assert.Equal(legal, MoveRules.IsLegalMove(f.Ludo.board, seat, pawn, value));
        // Judging changes nothing: no highlight, no log of its own.
        Assert.False(f.Pawn(1, 0).highlight.Active);
    }

    [Fact]
    public void Computer_pawns_are_never_clickable()
    {
        // It is seat 1's turn and a six lets its base pawn out, so the move is legal; only the
        // offer to touch is withheld.
        using var f = new BoardFixture(MyGameMode.Classic, current: 1);
        Assert.True(f.In(() => f.Pawn(1, 0).CheckIfCanMove(6)));
        Assert.False(f.Pawn(1, 0).rect.Interactable);
        Assert.False(f.Pawn(1, 0).highlight.Active);
    }

    /// <summary>Moves seat <paramref name="seat"/>'s pawn by the value as a computer would and lets the walk end.</summary>
    private static void MoveAndSettle(BoardFixture f, int seat, int pawn, int value)
    {
        // The seat must be current before the move starts, because the arrival is handled in terms
        // of the current turn.
        f.SetCurrent(seat);
        f.In(() =>
        {
            // No die is thrown in this fixture, so the value and the extra throw a six earns are
            // set by hand.
            f.Ludo.steps = value;
            f.Ludo.nextShotPossible = value == 6;
            f.Pawn(seat, pawn).MakeMovePC();
        });
        // However long the steps take: run until the walk, and a captured pawn's way back to base, are over.
        bool Moving() => f.Gui.playerObjects.Any(s => s.pawns.Any(p => p.IsMoving));
        // At most 60 * 30 = 1800 frames, or 30 seconds of device time, so a walk that never ends
        // fails the assertion below instead of hanging the test.
        for (var frames = 0; frames < 60 * 30 && Moving(); frames++) f.Run(1.0 / 60);
        Assert.False(Moving());
    }

    /// <summary>Pawns on the target square before the move: how many of each seat.</summary>
    public static readonly TheoryData<string, int[], int, int> ClassicCaptures = new()
    {
        // name, pawns per seat on the square (index = seat), the mover's seat, the seat captured
        { "a single beside a pair", [0, 1, 2, 0], 0, 1 },
        { "a pair beside a single", [0, 2, 1, 0], 3, 2 },
    };

    [Theory, MemberData(nameof(ClassicCaptures))]
    public void Classic_captures_a_single_pawn_and_earns_a_throw_but_never_a_pair(string name, int[] onSquare, int mover, int captured)
    {
        _ = name;
        using var f = new BoardFixture(MyGameMode.Classic);
        const int target = 20; // on seat 0's path, not a protected square
        // Same translates the square for each seat: index 20 of seat 0 is index 7 for seat 1,
        // whose start lies 13 squares further on.
        for (var seat = 0; seat < onSquare.Length; seat++)
            for (var pawn = 0; pawn < onSquare[seat]; pawn++) f.Put(seat, pawn, f.Same(0, target, seat));
        // The mover has no pawn on the target, so its pawn 0 is free to stand three squares short.
        // For seat 3 the target is index 33 and the pawn starts on 30.
        f.Put(mover, 0, f.Same(0, target, mover) - 3);

        MoveAndSettle(f, mover, 0, 3);

        // Just the single pawn's seat goes back to -1; the pair must still stand on the target.
        for (var seat = 0; seat < onSquare.Length; seat++)
            for (var pawn = 0; pawn < onSquare[seat]; pawn++)
                Assert.Equal(seat == captured ? -1 : f.Same(0, target, seat), f.Pawn(seat, pawn).currentPosition);
        Assert.False(f.Pawn(captured, 0).isOnBoard);
        Assert.Equal(onSquare.Sum(), f.Pawn(0, 0).path[target].pawns.Count); // the captured pawn left, the mover came
        // The value was 3, so MoveAndSettle set this to false; it can be true now only because of
        // the capture.
        Assert.True(f.Ludo.nextShotPossible);
        Assert.True(f.Seat(mover).canEnterHome);
        Assert.Equal(1, f.Device.Audio.PlayCount("capture"));
    }

    [Fact]
    public void Master_single_pawn_forms_a_joint_and_a_joint_captures_a_joint()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        f.Put(0, 1, 20);
        f.Put(0, 0, 18);
        // From 18 a 2 brings pawn 0 onto its own pawn on 20. In Master they link both ways, and
        // the arriving pawn becomes the main one.
        MoveAndSettle(f, 0, 0, 2);
        var a = f.Pawn(0, 0);
        var b = f.Pawn(0, 1);
        Assert.Same(b, a.pawnInJoint);
        Assert.Same(a, b.pawnInJoint);
        Assert.True(a.mainInJoint);
        Assert.False(b.mainInJoint);
        Assert.True(a.pawnTopMultiple.Active && b.pawnTopMultiple.Active);
        Assert.False(a.pawnTop.Active || b.pawnTop.Active);

        // Another seat's joint lands on it with a six (three squares) and sends both pawns home to base.
        var square = f.Same(0, 20, 1);
        f.Put(1, 2, square - 3);
        f.Put(1, 3, square - 3);
        f.Join(1, 2, 3);
        // The move is made through pawn 3, the second one given to Join, yet both pawns arrive: a
        // joint can be moved by either of its pawns.
        MoveAndSettle(f, 1, 3, 6);
        Assert.Equal(-1, a.currentPosition);
        Assert.Equal(-1, b.currentPosition);
        // Capture also dissolves the joint, so each pawn is single again in base and shows its
        // ordinary top.
        Assert.Null(a.pawnInJoint);
        Assert.Null(b.pawnInJoint);
        Assert.True(a.pawnTop.Active);
        Assert.Equal(2, f.Pawn(0, 0).path[20].pawns.Count);
        Assert.True(f.Seat(1).canEnterHome);
    }

    [Fact]
    public void Joint_ending_on_a_protected_square_splits_with_one_turn_decision()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        // A computer seat's joint walks onto its star square; the computer seat takes the decision itself.
        var s = BoardLayout.StarOffset;
        // Half of the 4 thrown below is two squares, which brings the joint from here exactly onto
        // the star.
        f.Put(1, 0, s - 2);
        f.Put(1, 1, s - 2);
        f.Join(1, 0, 1);
        MoveAndSettle(f, 1, 0, 4);
        Assert.Null(f.Pawn(1, 0).pawnInJoint);
        Assert.Null(f.Pawn(1, 1).pawnInJoint);
        Assert.Equal(s, f.Pawn(1, 0).currentPosition);
        Assert.Equal(s, f.Pawn(1, 1).currentPosition);
        // One decision: no extra throw, so the turn passes once, 1.0 s after the arrival.
        Assert.Equal(1, f.Device.Log.Count("move finished call finish turn"));
    }

    [Fact]
    public void Walk_takes_the_step_time_per_square_with_a_sound_per_step()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        var pawn = f.Put(0, 0, 3);
        var start = f.Device.Time;
        f.SetCurrent(1);
        f.In(() => { f.Ludo.steps = 6; pawn.MakeMovePC(); });
        // The position jumps to 3 + 6 = 9 as soon as the move starts, while the square's own list
        // gets the pawn only on arrival. Code that needs to know who stands on a square during a
        // walk must keep the two apart.
        Assert.Equal(9, pawn.currentPosition);
        Assert.Equal(1.2f, pawn.rect.Scale.X, 3);
        Assert.Empty(pawn.path[9].pawns);
        // Six steps of 0.13 s make 0.78 s: at 0.77 the pawn is still walking, at 0.79 it has
        // arrived.
        f.Run(0.77);
        Assert.Empty(pawn.path[9].pawns);
        f.Run(0.02);
        Assert.Single(pawn.path[9].pawns);
        Assert.Equal(pawn.path[9].position, pawn.rect.Position);
        Assert.Equal(1f, pawn.rect.Scale.X, 3);
        Assert.Equal(6, f.Device.Audio.PlayCount("step"));
        Assert.True(f.Device.Time - start >= 0.78);
    }

    [Fact]
    public void Four_pawns_on_a_square_spread_with_the_local_seat_last()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        var index = 0; // seat 0's start square, protected
        f.Put(1, 0, f.Same(0, index, 1));
        f.Put(0, 0, index);
        f.Put(2, 0, f.Same(0, index, 2));
        f.Put(0, 1, index);
        var square = f.Pawn(0, 0).path[index];
        // Put only places the pawns, so the spreading for four pawns on this square is asked for
        // explicitly.
        f.In(() => f.Pawn(0, 0).RepositionPawns(4, index));
        // Others first in reverse list order (seat 2, seat 1), then the local seat in list order.
        var order = new[] { f.Pawn(2, 0), f.Pawn(1, 0), f.Pawn(0, 0), f.Pawn(0, 1) };
        // Four pawns stand 20 / 4 = 5 apart, centred on the square: 1.5 gaps to either side give
        // -7.5 and 7.5.
        var offsets = new[] { -7.5f, -2.5f, 2.5f, 7.5f };
        for (var k = 0; k < 4; k++)
        {
            Assert.Equal(square.position.X + offsets[k], order[k].rect.Position.X, 3);
            Assert.Equal(square.position.Y, order[k].rect.Position.Y, 3);
            Assert.Equal(0.85f, order[k].rect.Scale.X, 3);
        }
        var siblings = order[0].rect.Parent!.Children;
        // The local seat's pawns are also the last children of their parent, in the same order as
        // on the square.
        Assert.Same(order[3].rect, siblings[^1]);
        Assert.Same(order[2].rect, siblings[^2]);
    }

    [Fact]
    public void A_joint_landing_on_its_own_single_pawn_shares_the_square_and_still_blocks()
    {
        using var f = new BoardFixture(MyGameMode.Master, current: 1);
        f.Put(1, 2, 20);
        f.Put(1, 0, 18);
        f.Put(1, 1, 18);
        f.Join(1, 0, 1);
        // Half of 4 brings the joint from 18 to 20, where its seat's single pawn waits. The joint
        // stays as it was and the single pawn joins nobody, so three pawns share the square.
        MoveAndSettle(f, 1, 1, 4);
        var square = f.Pawn(1, 0).path[20];
        Assert.Equal(3, square.pawns.Count);
        Assert.Null(f.Pawn(1, 2).pawnInJoint);
        Assert.Same(f.Pawn(1, 1), f.Pawn(1, 0).pawnInJoint);
        Assert.True(square.HoldsJoint);
        // Nobody passes or lands there, whatever the list order.
        f.Put(2, 0, f.Same(1, 18, 2));
        f.SetCurrent(2);
        // Seat 2 stands two squares before the joint, and a 3 would carry it one past, so this
        // tries passing over a square that holds a single pawn as well.
        Assert.False(f.In(() => f.Pawn(2, 0).IsMoveLegal(3)));
        // The single pawn leaving spreads what is left: the joint's two pawns on one spot.
        f.SetCurrent(1);
        // Once the single pawn has stepped off, the joint counts as one figure again, and both its
        // pawns return to the centre.
        MoveAndSettle(f, 1, 2, 1);
        Assert.Equal(f.Pawn(1, 0).rect.Position, f.Pawn(1, 1).rect.Position);
        Assert.Equal(square.position, f.Pawn(1, 0).rect.Position);
    }

    /// <summary>
    /// Columns are name, mode, setup, thrown value and expected score. Several cases fit more than
    /// one rule and fix the order: a six from base lands on the protected start but scores 300, not
    /// 400, and reaching home (52 + 4 = 56) scores 1000 although home is protected too. The joint's
    /// 8 counts as 4 and gets the same 1000.
    /// </summary>
    public static TheoryData<string, MyGameMode, Action<BoardFixture>, int, int> ScoreCases => new()
    {
        { "enter with a six", MyGameMode.Classic, f => { }, 6, 300 },
        { "quick after a capture", MyGameMode.Quick, f => { f.Put(0, 0, 5); f.Seat(0).canEnterHome = true; }, 2, 500 },
        { "exactly home", MyGameMode.Classic, f => f.Put(0, 0, 52), 4, 1000 },
        { "joint home counts half the value", MyGameMode.Master, f => { f.Put(0, 0, 52); f.Put(0, 1, 52); f.Join(0, 0, 1); }, 8, 1000 },
        { "to a protected square", MyGameMode.Classic, f => f.Put(0, 0, 5), 3, 400 },
        { "onto an own pawn", MyGameMode.Classic, f => { f.Put(0, 0, 2); f.Put(0, 1, 5); }, 3, 700 },
        { "onto an opponent", MyGameMode.Classic, f => { f.Put(0, 0, 2); f.Put(1, 0, f.Same(0, 5, 1)); }, 3, 500 },
        { "leaving a protected square", MyGameMode.Classic, f => f.Put(0, 0, 8), 2, -100 },
        { "plain move", MyGameMode.Classic, f => f.Put(0, 0, 1), 2, 0 },
    };

    [Theory]
    [MemberData(nameof(ScoreCases))]
    public void Score_table_takes_the_first_rule_that_applies(string name, MyGameMode mode, Action<BoardFixture> setup, int value, int score)
    {
        using var f = new BoardFixture(mode);
        setup(f);
        // The pawn is only asked for its score and nothing is moved, so the setup alone decides
        // the result.
        Assert.True(score == f.In(() => f.Pawn(0, 0).GetMoveScore(value)), name);
    }
}
