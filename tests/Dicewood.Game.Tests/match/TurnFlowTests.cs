/*
 * Checks how a match passes from seat to seat: seating, match start, the home lock, turn order,
 * finishing places and the frozen board. The tests build a BoardFixture, set ids, pawns and
 * counters on it, run the game's own methods through f.In, and then read the results back from
 * f.Gui, f.Game, the log or the trace. Gui holds the seats, the current index and the finished
 * list, while Game mirrors part of that state, so several tests compare the two. No fixture is
 * shared, so a test can leave its board in any state.
 */
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Headless;


namespace Dicewood.Game.Tests.Match;

public class TurnFlowTests
{
    [Fact]
    public void Seats_are_sorted_by_id_as_text_and_wired_to_slots_from_the_local_player()
    {
        // "Z" is code 90, "_" is 95 and "b" is 98, so the local player lands on seat 0 and seat n
        // gets slot n.
        using var f = new BoardFixture(MyGameMode.Classic, seats: 3);
        f.In(() =>
        {
            f.Game.opponentsIDs[0] = "bob";
            f.Game.opponentsIDs[1] = "_BOT1";
            f.Game.opponentsIDs[2] = "";
            f.Gui.myId = "Zed";
            f.Gui.BuildSeats();
            // Wiring hands dice and pawns to the entries of playerObjects, so the seats must have
            // been built and sorted first.
            f.Gui.WireSeatsToSlots();
        });
        // Ordinal order: upper case, then '_', then lower case.
        Assert.Equal(new[] { "Zed", "_BOT1", "bob" }, f.Gui.playerObjects.Select(p => p.id));
        Assert.Equal(0, f.Gui.myIndex);
        Assert.Equal(0, f.Game.myPlayerIndex);
        Assert.Same(f.Ludo.dice[0], f.Gui.playerObjects[0].dice);
        Assert.True(f.Gui.playerObjects[0].dice!.isMyDice);
        Assert.False(f.Gui.playerObjects[1].dice!.isMyDice);
        Assert.Same(f.Ludo.PawnsOfSlot(2), f.Gui.playerObjects[2].pawns);
        Assert.All(f.Gui.playerObjects[2].pawns, p => Assert.Equal(2, p.playerIndex));
        Assert.True(f.Gui.playerObjects[1].isBot);
        Assert.False(f.Gui.playerObjects[2].isBot);
    }

    [Fact]
    public void Two_seats_sit_on_the_diagonal()
    {
        using var f = new BoardFixture(MyGameMode.Classic, seats: 2);
        // With two seats, seat 1 takes slot 2 and not slot 1, so the players face each other
        // across the board.
        Assert.Same(f.Ludo.PawnsOfSlot(2), f.Seat(1).pawns);
        Assert.Same(f.Ludo.dice[2], f.Seat(1).dice);
    }

    [Theory]
    [InlineData(MyGameMode.Classic, false)]
    [InlineData(MyGameMode.Master, true)]
    [InlineData(MyGameMode.Quick, true)]
    public void Match_start_sets_the_home_lock_by_mode_and_counts_computer_seats_ready(MyGameMode mode, bool locked)
    {
        using var f = new BoardFixture(mode);
        f.In(() =>
        {
            // StartMatch takes the opening seat from this field, which is why currentPlayerIndex
            // is expected to be 2 below.
            f.Game.firstPlayerInGame = 2;
            f.Gui.StartMatch();
        });
        Assert.Equal(locked, f.Game.needToKillOpponentToEnterHome);
        Assert.All(f.Gui.playerObjects, s => Assert.Equal(locked, s.homeLockObjects!.Active));
        Assert.Equal(4, f.Game.readyPlayersCount);
        Assert.True(f.Gui.AllPlayersReady);
        Assert.Equal(2, f.Gui.currentPlayerIndex);
        // Gui and Game must hold the same list object, not equal copies, so that a change to a
        // seat is seen by both.
        Assert.Same(f.Gui.playerObjects, f.Game.playerObjects);
        // The first seat is a computer: its throw comes after the first pause of the sequence.
        Assert.True(f.Device.Log.Contains("Bot Turn"));
    }

    [Fact]
    public void A_capture_opens_the_home_lock_of_the_capturing_seat()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        f.In(() => f.Gui.StartMatch());
        f.In(() => f.Ludo.ResetBoard());
        // Seats count squares from their own start, so Same turns square 20 of seat 0 into the
        // number seat 1 uses for that place. The pawn of seat 0 on 18 then moves 2 and lands on
        // it.
        f.Put(1, 0, f.Same(0, 20, 1));
        f.Put(0, 0, 18);
        f.SetCurrent(0);
        // The move reads its length from Ludo.steps, so that is set before MakeMovePC.
        f.In(() => { f.Ludo.steps = 2; f.Pawn(0, 0).MakeMovePC(); });
        // The walk takes game time, and the capture is checked only after it has had time to
        // finish.
        f.Run(0.5);
        Assert.True(f.Seat(0).canEnterHome);
        Assert.False(f.Seat(0).homeLockObjects!.Active);
        Assert.True(f.Seat(1).homeLockObjects!.Active);
    }

    [Fact]
    public void Turn_order_skips_finished_seats()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        f.Seat(2).isActive = false;
        // The argument is the seat that has just played, not the one to select. From 1 the next is
        // 2, which is inactive, so the turn goes to 3; from 3 it wraps round to 0.
        f.In(() => f.Gui.setCurrentPlayerIndex(1));
        Assert.Equal(3, f.Gui.currentPlayerIndex);
        f.In(() => f.Gui.setCurrentPlayerIndex(3));
        Assert.Equal(0, f.Gui.currentPlayerIndex);
        Assert.Same(f.Seat(0), f.Game.currentPlayer);
    }

    [Fact]
    public void A_computer_seat_finishing_takes_the_next_place_and_passes_the_turn()
    {
        // The ids sort as Ann, _BOT0, _BOT1, _BOT2, so the finishing "_BOT1" is seat 2, the seat
        // whose turn it is.
        using var f = new BoardFixture(MyGameMode.Quick, current: 2);
        f.Gui.ActivePlayersInRoom = 4;
        f.In(() => f.Gui.SetFinishGame("_BOT1", false));
        Assert.Equal(new[] { "_BOT1" }, f.Gui.playersFinished.Select(p => p.id));
        Assert.Equal(3, f.Gui.ActivePlayersInRoom);
        Assert.Equal(3, f.Gui.currentPlayerIndex);
        Assert.False(f.Seat(2).dice!.root.Active);
        // A finish reported again does not give a second place.
        f.In(() => f.Gui.SetFinishGame("_BOT1", false));
        Assert.Single(f.Gui.playersFinished);
        // Three seats are still playing, so the match goes on and the window stays closed.
        Assert.False(f.Gui.FinishWindowActive);
    }

    [Fact]
    public void Local_finish_in_a_two_seat_match_places_the_computer_and_ends_the_match()
    {
        using var f = new BoardFixture(MyGameMode.Quick, seats: 2);
        // One finish brings the count from 2 to 1. A single remaining seat has nobody left to play
        // against, so it gets the last place without finishing.
        f.Gui.ActivePlayersInRoom = 2;
        f.In(() => f.Gui.FinishedGame());
        Assert.True(f.Gui.iFinished);
        Assert.Equal(new[] { "Ann", "_BOT0" }, f.Gui.playersFinished.Select(p => p.id));
        Assert.True(f.Gui.FinishWindowActive);
        // Once the window is open every turn action is ignored.
        var current = f.Gui.currentPlayerIndex;
        f.In(() => f.Gui.SendFinishTurn());
        Assert.Equal(current, f.Gui.currentPlayerIndex);
    }

    [Fact]
    public void Frozen_board_places_the_remaining_seats_by_progress_and_ends_the_match()
    {
        using var f = new BoardFixture(MyGameMode.Master, seats: 3);
        var trace = new StringWriter();
        // The observer is attached before SetTurn, because the frozen and end lines are written
        // during that call.
        f.Game.matchObserver = new MatchLogWriter(trace);
        f.Gui.ActivePlayersInRoom = 3;
        f.Gui.AllPlayersReady = true;
        // Every seat: one joint on the last track square and one just before it, home still locked;
        // seat 0 also has two pawns home, so it has travelled furthest; seats 1 and 2 tie.
        void Box(int seat, int a, int b, int c, int d)
        {
            // Both pawns are put on the same square before they are joined.
            f.Put(seat, 0, a); f.Put(seat, 1, b); f.Join(seat, 0, 1);
            f.Put(seat, 2, c); f.Put(seat, 3, d); f.Join(seat, 2, 3);
        }
        Box(0, 50, 50, 49, 49);
        Box(1, 50, 50, 49, 49);
        Box(2, 50, 50, 49, 49);
        f.Seat(0).finishedPawns = 0;
        f.Put(0, 3, 56); // one pawn of seat 0 already home: the most progress
        // Pawns 2 and 3 were joined by Box, so the pair is parted before pawn 2 follows pawn 3
        // home. Seat 0 then stands at 50+50+56+56 = 212 squares, against 198 for seats 1 and 2.
        f.Part(0, 2, 3);
        f.Put(0, 2, 56);
        Assert.True(f.In(() => f.Gui.IsBoardFrozen()));
        f.SetCurrent(1);
        f.In(() => f.Gui.SetTurn());
        Assert.True(f.Gui.FinishWindowActive);
        // The list is in order of place: seat 0 leads on progress, and the tied seats come out as
        // 1, then 2.
        Assert.Equal(new[] { 0, 1, 2 }, f.Gui.playersFinished.Select(p => f.Gui.GetPlayerPosition(p.id)));
        Assert.True(f.Device.Log.Contains("Frozen board"));
        var lines = trace.ToString();
        Assert.Contains("{\"type\":\"frozen\"}", lines);
        // The text is matched exactly, spacing and field order included. It stops before the
        // closing brace, so the end line may carry more fields.
        Assert.Contains("{\"type\":\"end\",\"places\":[0,1,2]", lines);
    }

    [Fact]
    public void A_board_with_a_pawn_in_base_is_never_frozen()
    {
        using var f = new BoardFixture(MyGameMode.Master, seats: 2);
        f.Put(0, 0, 50); f.Put(0, 1, 50); f.Join(0, 0, 1);
        f.Put(0, 2, 49); f.Put(0, 3, 49); f.Join(0, 2, 3);
        f.Put(1, 0, 50); f.Put(1, 1, 50); f.Join(1, 0, 1);
        // Pawn 3 of seat 1 is never placed and so stays in base. A six could still bring it out,
        // so the board is not frozen even though the other pawns stand as in a blocked position.
        f.Put(1, 2, 49);
        Assert.False(f.In(() => f.Gui.IsBoardFrozen()));
    }
}
