/*
 * Exercises the turn flow of a match: throws, pawn choice, moves, forfeits, early ended turns and
 * the signals that go with them. A test builds a BoardFixture, places pawns with Put, acts inside
 * f.In and advances the simulated clock with f.Run, so checks made before a Run see the state
 * before any delayed step. Seat 0 is the local player and the computer seats draw pauses and dice
 * values from shared lists through botCounter. Results are read from the board itself or from
 * small recorders for outgoing events, match observations and page reports.
 */
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;


namespace Dicewood.Game.Tests.Match;

public class TurnControllerTests
{
    /// <summary>
    /// Writes each event as its number and fields in one string, so a single comparison covers
    /// kind, content and order: "51 2;0;3" is pawn 2 of seat 0 moving 3.
    /// </summary>
    private sealed class RecordingEvents : IMatchEvents
    {
        public readonly List<string> Sent = new();
        public void RaiseDiceRoll(int value, int seat) => Sent.Add($"50 {value};{seat}");
        public void RaisePawnMove(int pawnIndex, int seat, int steps) => Sent.Add($"51 {pawnIndex};{seat};{steps}");
        public void RaiseNextPlayerTurn(int seat) => Sent.Add($"172 {seat}");
        public void RaiseFinish(string playerId) => Sent.Add($"178 {playerId}");
    }

    /// <summary>What a computer seat's turns do, from the match's own observer: throws, moves and turn passes, with their times.</summary>
    private sealed class TurnRecorder(BoardFixture f) : IMatchObserver
    {
        public readonly List<(double At, string What)> Lines = new();
        private void Add(string what) => Lines.Add((f.Device.Time, what));
        /// <summary>
        /// The empty callbacks keep Lines to throws, moves and turn passes, so tests may rely on
        /// which lines are neighbours.
        /// </summary>
        public void OnMatchStart(Dicewood.Game.Match.Rules.BoardModel board) { }
        public void OnThrow(int seat, int value) => Add($"throw {seat} {value}");
        public void OnLegal(int seat, ReadOnlySpan<int> pawns) { }
        public void OnMove(int seat, int pawn, int value, int from, int to) => Add($"move {seat}");
        public void OnCapture(int seat, int pawn, int victimSeat, int victimPawn, int square) { }
        public void OnJoint(int seat, int main, int other, int square) { }
        public void OnSplit(int seat, int main, int other, int square) { }
        public void OnHome(int seat, int pawn, int finished) { }
        public void OnFinish(int seat, int place) { }
        public void OnTurn(int from, int to) => Add($"turn {from}>{to}");
        public void OnFrozenBoard() { }
        public void OnEnd(ReadOnlySpan<int> places) { }

        /// <summary>Everything up to the local player's first turn (which waits for a person).</summary>
        public string[] UntilLocalTurn() => Lines.Select(l => l.What).TakeWhile(w => !w.EndsWith(">0", StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Seats 1 and 2 are computer players who throw only sixes, seat 1 first; the clock runs a minute.</summary>
    private static (BoardFixture Fixture, TurnRecorder Turns) ComputerSeatsThrowingSixes()
    {
        var f = new BoardFixture(MyGameMode.Classic, seats: 3);
        var turns = new TurnRecorder(f);
        f.Game.botDiceValues.Clear();
        f.Game.botDiceValues.AddRange(Enumerable.Repeat(6, f.Game.botDelays.Count));
        // The observer and the first seat have to be set before StartMatch, or the opening "turn
        // -1>1" would be missed or name another seat.
        f.Game.matchObserver = turns;
        f.Game.firstPlayerInGame = 1;
        f.In(() => f.Gui.StartMatch());
        f.Run(60);
        return (f, turns);
    }

    [Fact]
    public void Sixes_earn_throws_until_the_third_in_a_row_which_forfeits_and_each_turn_counts_afresh()
    {
        var (f, turns) = ComputerSeatsThrowingSixes();
        using var _ = f;
        // Three sixes give two moves, and the third throw is followed directly by the turn line.
        // Seat 2 also gets two moves, which it would not if seat 1's sixes still counted.
        Assert.Equal(
        [
            "turn -1>1",
            "throw 1 6", "move 1", "throw 1 6", "move 1", "throw 1 6", "turn 1>2",
            "throw 2 6", "move 2", "throw 2 6", "move 2", "throw 2 6",
        ], turns.UntilLocalTurn());
    }

    [Fact]
    public void A_forfeited_third_six_passes_the_turn_one_second_after_its_roll_and_moves_nothing()
    {
        var (f, turns) = ComputerSeatsThrowingSixes();
        using var _ = f;
        // The line before the pass is the forfeited throw; the next assertion confirms that before
        // the times are compared.
        var third = turns.Lines.FindIndex(l => l.What == "turn 1>2") - 1;
        Assert.Equal("throw 1 6", turns.Lines[third].What);
        // A throw is recorded when the roll starts, so the gap is the roll itself plus the
        // one-second wait.
        Assert.Equal(GameDiceController.RollDuration + 1.0, turns.Lines[third + 1].At - turns.Lines[third].At, 3);
        Assert.Equal(2, turns.Lines.Count(l => l.What == "move 1"));
    }

    [Fact]
    public void No_legal_pawn_passes_the_turn_one_second_later()
    {
        using var f = new BoardFixture(MyGameMode.Classic, current: 2);
        // The second argument is the dice value. With the seat's pawns still in base, a 4 lets
        // none of them move.
        f.In(() => f.Ludo.HighlightPawnsToMove(1, 4));
        Assert.True(f.Device.Log.Contains("game controller call finish turn"));
        // The two runs stop at 0.99 s and 1.01 s, on either side of the one-second wait.
        f.Run(0.99);
        Assert.Equal(2, f.Gui.currentPlayerIndex);
        f.Run(0.02);
        Assert.Equal(3, f.Gui.currentPlayerIndex);
    }

    [Theory]
    [InlineData("no legal pawn")]
    [InlineData("dice still rolling")]
    [InlineData("waiting after the move")]
    public void A_local_turn_ended_early_leaves_the_next_seat_its_whole_turn(string when)
    {
        // The skip control (or the ring) can end the local turn while the throw still rolls or while the
        // one-second wait before the turn end runs. Nothing of that turn may act on the next seat's turn.
        using var f = new BoardFixture(MyGameMode.Classic, seats: 2);
        // Gives the local seat a pawn that can move; the "no legal pawn" case sends it back to
        // base with -1.
        f.Put(0, 0, 5);
        f.In(() =>
        {
            switch (when)
            {
                case "no legal pawn":
                    f.Put(0, 0, -1);
                    f.Ludo.HighlightPawnsToMove(1, 4);
                    break;
                case "dice still rolling":
                    f.Seat(0).dice!.RollDice();
                    break;
                case "waiting after the move":
                    f.Ludo.HighlightPawnsToMove(1, 3);
                    break;
            }
        });
        if (when == "waiting after the move")
        {
            // Half a second is enough for the three steps, and the log line proves that the wait
            // before the turn end has begun, so the skip falls inside it.
            f.Run(0.5);
            Assert.True(f.Device.Log.Contains("move finished call finish turn"));
        }
        f.In(() => f.Gui.SendFinishTurn());
        Assert.Equal(1, f.Gui.currentPlayerIndex);
        // Read after the skip, as the baseline for the computer's turn: a change before its first
        // throw would come from the ended local turn.
        var counter = f.Ludo.botCounter;

        // The computer's first throw is due 2 s into its turn; until then it only waits.
        f.Run(1.9);
        Assert.Equal(1, f.Gui.currentPlayerIndex);
        // Legal pawns of a computer seat are gathered in botPawns once its value shows, so an
        // entry for seat 1 here would mean a throw was evaluated too early.
        Assert.DoesNotContain(f.Ludo.botPawns, p => p.playerIndex == 1);
        Assert.Equal(counter, f.Ludo.botCounter);
        Assert.All(f.Seat(1).pawns, p => Assert.False(p.isOnBoard));
    }

    [Fact]
    public void A_local_pawn_reaching_home_after_its_turn_was_skipped_finishes_its_own_seat_only()
    {
        using var f = new BoardFixture(MyGameMode.Quick, seats: 3);
        // Quick keeps the home stretch closed until a capture, so it is opened by hand. From 53 a
        // 3 then reaches home at 56, and one pawn home finishes the seat.
        f.Seat(0).canEnterHome = true;
        var pawn = f.Put(0, 0, 53);
        f.In(() => f.Ludo.HighlightPawnsToMove(1, 3));
        Assert.True(pawn.IsMoving);
        // Skipped while the pawn walks home: the computer seat after it has the turn when it arrives.
        f.In(() => f.Gui.SendFinishTurn());
        // Taken after the skip, so the later comparison shows that the arrival did not start
        // another computer step.
        var counter = f.Ludo.botCounter;
        f.Run(0.5);

        Assert.Equal(["Ann"], f.Gui.playersFinished.Select(p => p.id));
        Assert.Equal(1, f.Gui.currentPlayerIndex);
        Assert.Equal(counter, f.Ludo.botCounter);
        Assert.True(f.Seat(1).isActive);
    }

    [Fact]
    public void Local_single_legal_pawn_moves_without_a_touch_and_is_announced()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        var events = new RecordingEvents();
        f.Gui.events = events;
        // The other three pawns are in base and cannot use a 3, which leaves pawn 2 as the single
        // choice.
        var pawn = f.Put(0, 2, 4);
        f.In(() => f.Ludo.HighlightPawnsToMove(1, 3));
        Assert.True(pawn.IsMoving);
        Assert.True(pawn.myTurn);
        Assert.True(f.Game.diceShot);
        Assert.Equal(new[] { "51 2;0;3" }, events.Sent);
        Assert.False(pawn.highlight.Active);
    }

    [Fact]
    public void Local_joint_is_moved_without_asking_from_its_non_main_pawn()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        var events = new RecordingEvents();
        f.Gui.events = events;
        f.Put(0, 1, 10);
        f.Put(0, 3, 10);
        // Makes pawn 3 the main pawn and pawn 1 its partner; both already stand on square 10.
        f.Join(0, 3, 1);
        f.In(() => f.Ludo.HighlightPawnsToMove(1, 4));
        // The main pawn walks first; the event names the non-main pawn and the full value.
        Assert.Equal(new[] { "51 1;0;4" }, events.Sent);
        // The value 4 is halved for a joint, so each pawn goes from 10 to 12. The positions change
        // at once, while the walk is still to be shown.
        Assert.Equal(2, f.Ludo.steps);
        Assert.Equal(12, f.Pawn(0, 1).currentPosition);
        Assert.Equal(12, f.Pawn(0, 3).currentPosition);
        f.Run(0.3);
        // The main pawn arrives first and so takes the first slot on the square.
        Assert.Same(f.Pawn(0, 3), f.Pawn(0, 1).path[12].pawns[0]);
    }

    [Fact]
    public void Local_choice_waits_for_a_touch_and_the_touch_moves_that_pawn()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        // Pawns at 4 and 7 can both use a 2, so the move needs a decision and nothing happens
        // during the five seconds below.
        f.Put(0, 0, 4);
        f.Put(0, 1, 7);
        f.In(() => f.Ludo.HighlightPawnsToMove(1, 2));
        f.Run(5);
        Assert.False(f.Pawn(0, 0).IsMoving || f.Pawn(0, 1).IsMoving);
        Assert.True(f.Pawn(0, 0).rect.Interactable && f.Pawn(0, 1).rect.Interactable);
        Assert.True(f.In(() => f.Device.Input.Click(f.Pawn(0, 1).rect)));
        Assert.True(f.Pawn(0, 1).IsMoving);
        Assert.Equal(4, f.Pawn(0, 0).currentPosition);
        // The touch settles the choice, so the pawn not taken must stop accepting touches.
        Assert.False(f.Pawn(0, 0).rect.Interactable);
    }

    [Fact]
    public void Computer_throws_and_chooses_on_the_pauses_of_the_shared_sequence()
    {
        using var f = new BoardFixture(MyGameMode.Classic, current: 1);
        f.In(() =>
        {
            f.Game.botDiceValues.Clear();
            f.Game.botDelays.Clear();
            for (var i = 0; i < 100; i++)
            {
                // Index 2 holds the one six, and each pause has its own length (2.01 s at index 1,
                // 2.02 s at index 2), so reading a wrong index shows as a wrong value or time.
                f.Game.botDiceValues.Add(i == 2 ? 6 : 1);
                f.Game.botDelays.Add(2.0f + i * 0.01f);
            }
        });
        var start = f.Device.Time;
        f.In(() => f.Ludo.BotTurn(true));
        Assert.Equal(1, f.Ludo.botCounter);
        // The throw comes after pause 1 and shows value 2 of the sequence: a six, all four pawns may enter.
        f.Run(2.01 - 0.001);
        Assert.False(f.Seat(1).dice!.IsRolling);
        f.Run(0.002);
        Assert.True(f.Seat(1).dice!.IsRolling);
        f.Run(GameDiceController.RollDuration);
        Assert.Equal(4, f.Ludo.botPawns.Count);
        // With a choice the computer waits pause 2 first, then enters with the first of the equal pawns.
        f.Run(2.02 - 0.01);
        Assert.All(f.Seat(1).pawns, p => Assert.False(p.isOnBoard));
        f.Run(0.02);
        Assert.True(f.Pawn(1, 0).isOnBoard);
        Assert.False(f.Pawn(1, 1).isOnBoard);
        Assert.Equal(2, f.Ludo.botCounter);
        Assert.True(f.Device.Time - start < 5);
    }

    [Fact]
    public void Computer_with_one_legal_pawn_moves_as_soon_as_the_value_shows()
    {
        using var f = new BoardFixture(MyGameMode.Classic, current: 1);
        f.Put(1, 0, 3);
        f.In(() => f.Ludo.HighlightPawnsToMove(1, 2));
        Assert.True(f.Pawn(1, 0).IsMoving);
        // The counter stays at 0: without a choice to make, no pause is taken from the shared
        // sequence.
        Assert.Equal(0, f.Ludo.botCounter);
    }

    [Fact]
    public void Computer_tie_goes_to_the_lower_pawn_index()
    {
        using var f = new BoardFixture(MyGameMode.Classic, current: 1);
        f.Put(1, 3, 1);
        f.Put(1, 2, 20);
        var choice = f.In(() =>
        {
            f.Ludo.botPawns.Clear();
            // The pawns stand far apart, at 20 and 1, and are listed in index order, so pawn 2
            // must win although its position differs.
            f.Ludo.botPawns.AddRange(new[] { f.Pawn(1, 2), f.Pawn(1, 3) });
            return LudoGameController.ChooseByScore(f.Ludo.botPawns, 2);
        });
        Assert.Same(f.Pawn(1, 2), choice);
    }

    [Fact]
    public void Local_throw_is_ignored_on_another_seat_dice_and_announced_on_its_own()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        var events = new RecordingEvents();
        f.Gui.events = events;
        // The local player does not own this dice, so the call must send nothing.
        f.In(() => f.Seat(1).dice!.RollDice());
        Assert.Empty(events.Sent);
        f.In(() => f.Ludo.setMyTurn());
        Assert.True(f.Seat(0).dice!.button.Interactable);
        Assert.True(f.In(() => f.Device.Input.Click(f.Seat(0).dice!.button)));
        Assert.Single(events.Sent);
        // The thrown value is random, so only the event number is compared.
        Assert.StartsWith("50 ", events.Sent[0]);
        Assert.False(f.Seat(0).dice!.button.Interactable);
        Assert.Equal(1, f.Device.Audio.PlayCount("dice"));
        // Passing the turn shades the local dice again.
        f.In(() => f.Ludo.setOpponentTurn());
        Assert.True(f.Seat(0).dice!.notInteractable.Active);
    }

    [Fact]
    public void Giving_the_turn_leaves_only_the_current_seats_dice_unshaded_even_after_one_lit_out_of_turn()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        // Reads the shadows in seat order; false marks the dice that is lit.
        bool[] Shaded() => Enumerable.Range(0, 4).Select(s => f.Seat(s).dice!.notInteractable.Active).ToArray();
        // The first turn of a table sets every seat's shadow, whatever state the dice were left in.
        f.Seat(2).dice!.notInteractable.Active = false;
        f.Seat(0).dice!.notInteractable.Active = true;
        f.In(() => f.Gui.SetTurn());
        Assert.Equal(new[] { false, true, true, true }, Shaded());
        // A replayed move earns its seat another throw after the turn was passed on: that dice lights up
        // out of turn, and the next turn dims it along with the last current seat's.
        f.In(() => f.Seat(3).dice!.EnableShot());
        f.In(() =>
        {
            // The argument is the seat that gives up the turn: passing 0 makes seat 1 current, and
            // passing 1 below makes it seat 2.
            f.Gui.setCurrentPlayerIndex(0);
            f.Gui.SetTurn();
        });
        Assert.Equal(new[] { true, false, true, true }, Shaded());
        f.In(() =>
        {
            f.Gui.setCurrentPlayerIndex(1);
            f.Gui.SetTurn();
        });
        Assert.Equal(new[] { true, true, false, true }, Shaded());
    }

    /// <summary>
    /// A stored 0 means vibration is on and 1 means it is off, the reverse of what the key
    /// suggests.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Vibration_follows_the_preference_and_the_turn_sound_always_plays(int preference, bool vibrates)
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        f.In(() =>
        {
            f.Device.Prefs.SetInt("EnableVibrations", preference);
            f.Ludo.setMyTurn();
        });
        Assert.Equal(vibrates ? 1 : 0, f.Device.Platform.VibrationCount);
        Assert.Equal(!vibrates, f.Device.Log.Contains("Vibrations OFF"));
        Assert.Equal(1, f.Device.Audio.PlayCount("turn"));
    }

    [Fact]
    public void A_vibration_setting_changed_between_turns_holds_from_the_next_turn()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        var counts = new List<int>();
        // The count is cumulative: on adds one, off leaves it at 1, on again makes 2. A preference
        // read once and kept would give another series.
        foreach (var preference in new[] { 0, 1, 0 })
        {
            f.In(() =>
            {
                f.Device.Prefs.SetInt("EnableVibrations", preference);
                f.Ludo.setMyTurn();
                // Ends the local turn so that the next pass begins a new one.
                f.Ludo.setOpponentTurn();
            });
            counts.Add(f.Device.Platform.VibrationCount);
        }
        Assert.Equal([1, 1, 2], counts);
    }

    private sealed class PageRecorder : IPageReporter
    {
        public readonly List<string> Pages = new();
        public void ReportPage(string page) => Pages.Add(page);
    }

    [Fact]
    public void Local_throws_reach_the_page_reporter_registered_at_the_time()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        var first = new PageRecorder();
        var second = new PageRecorder();
        // One complete local turn with a throw, run against whatever reporter is registered when
        // it is called.
        void Throw() => f.In(() =>
        {
            f.Ludo.setMyTurn();
            f.Seat(0).dice!.RollDice();
            f.Ludo.setOpponentTurn();
        });
        // With no reporter registered the throw must still work, here and after the Unregister
        // below.
        Throw();
        f.Device.Register<IPageReporter>(first);
        Throw();
        // Registering a second reporter takes over from the first without an Unregister, so the
        // first keeps its single page.
        f.Device.Register<IPageReporter>(second);
        Throw();
        f.Device.Unregister<IPageReporter>();
        Throw();
        Assert.Equal(["gameplay_page_rolldice"], first.Pages);
        Assert.Equal(["gameplay_page_rolldice"], second.Pages);
    }

    [Fact]
    public void CheckShot_is_not_implemented()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        Assert.Throws<NotImplementedException>(() => f.Ludo.CheckShot());
    }
}

/// <summary>
/// Covers moves replayed through MakeMovePC, where the step count is set from outside instead of
/// coming from an offered pawn.
/// </summary>
public class ReplayGuardTests
{
    [Fact]
    public void A_replayed_move_the_rules_refuse_leaves_the_board_unchanged()
    {
        using var f = new BoardFixture(MyGameMode.Classic, current: 1);
        // From 54 a step count of 5 would lead to 59, past the home index 56, so the rules refuse
        // it.
        var pawn = f.Put(1, 0, 54);
        f.In(() => { f.Ludo.steps = 5; pawn.MakeMovePC(); });
        Assert.False(pawn.IsMoving);
        Assert.Equal(54, pawn.currentPosition);
        // The pawn is still listed exactly once on its square, so the refusal came before it was
        // taken off or added again.
        Assert.Single(pawn.path[54].pawns);
        Assert.True(f.Device.Log.Contains("Move refused"));
    }
}
