using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;

namespace Dicewood.Game.Tests.Flow;

/// <summary>What other devices send cannot break this device's table: out-of-turn throws, moves the rules refuse, absent seats, a room without the computer sequence.</summary>
public class PeerFaultTests
{
    private static void Put(GameGUIController gui, int seat, int pawn, int index)
    {
        gui.model.Place(gui.playerObjects[seat].pawns[pawn].modelId, index);
    }

    private static string Board(GameGUIController gui) => string.Join(",",
        gui.playerObjects.SelectMany(s => s.pawns).Select(p => p.currentPosition + ":" + p.IsMoving));

    [Fact]
    public void A_throw_from_a_seat_whose_turn_it_is_not_leaves_the_local_move_its_own_value()
    {
        // Seats: aa (this device, 0, first), bb (peer, 1). aa throws and has two pawns to choose from; bb's
        // throw arrives before aa chooses. Taken as the move value, its 6 would walk pawn 0 past its home.
        using var table = FlowTable.Create(["aa"], ["bb"], bots: 0);
        var aa = table["aa"];
        var gui = aa.Gui;
        var dice = gui.playerObjects[0].dice!;
        using (aa.Device.Enter()) dice.RollDice();
        var thrown = dice.steps;
        Assert.NotEqual(6, thrown);
        var last = gui.playerObjects[0].pawns[0].path.Length - 1;
        Put(gui, 0, 0, last - thrown);
        Put(gui, 0, 1, 0);
        table.For(1.5);
        var pawn = gui.playerObjects[0].pawns[0];
        Assert.True(pawn.rect.Interactable);

        table.Say("bb", EnumGame.DiceRoll, MatchEventContent.DiceRoll(6, 1));
        table.Step();
        Assert.True(aa.Device.Log.Contains("Ignored event 50: seat 1 is not the current seat 0"), FlowRunner.Tail(aa.Device));
        Assert.False(gui.playerObjects[1].dice!.IsRolling);

        using (aa.Device.Enter()) pawn.MakeMove();
        table.For(3);
        Assert.Equal(last, pawn.currentPosition);
        Assert.False(aa.Device.Log.Contains("Exception"), FlowRunner.Tail(aa.Device));
    }

    public static TheoryData<string, int, int, string> RefusedMoves => new()
    {
        // sender, pawn, value, reason logged (aa threw a 3; its pawn 0 stands on its start square, pawn 1
        // at home, the others in base).
        { "aa", 2, 3, "pawn 2 of seat 0 cannot move 3" },
        { "aa", 1, 3, "pawn 1 of seat 0 cannot move 3" },
        { "ab", 0, 3, "seat 1 is not the current seat 0" },
        // A legal move, but of a value other than the one thrown: the mover chose it.
        { "aa", 0, 5, "seat 0 threw 3, not 5" },
    };

    [Theory]
    [MemberData(nameof(RefusedMoves))]
    public void A_move_the_rules_refuse_is_logged_and_leaves_the_board_as_it_was(string sender, int pawn, int value, string reason)
    {
        // Seats: aa (peer, 0, first), ab (peer, 1), bb (this device, 2).
        using var table = FlowTable.Create(["bb"], ["aa", "ab"], bots: 0);
        var bb = table["bb"];
        var gui = bb.Gui;
        Put(gui, 0, 0, 0);
        Put(gui, 0, 1, gui.playerObjects[0].pawns[1].path.Length - 1);
        table.Say("aa", EnumGame.DiceRoll, MatchEventContent.DiceRoll(3, 0));
        table.For(1.5);
        var before = Board(gui);
        var steps = gui.ludo.steps;

        var seat = sender == "aa" ? 0 : 1;
        table.Say(sender, EnumGame.PawnMove, MatchEventContent.PawnMove(pawn, seat, value));
        table.Step();

        Assert.True(bb.Device.Log.Contains("Ignored event 51: " + reason), FlowRunner.Tail(bb.Device));
        Assert.Equal(before, Board(gui));
        Assert.Equal(steps, gui.ludo.steps);

        // The thrower's real move still plays.
        table.Say("aa", EnumGame.PawnMove, MatchEventContent.PawnMove(0, 0, 3));
        table.For(2);
        Assert.Equal(3, gui.playerObjects[0].pawns[0].currentPosition);
    }

    [Theory]
    [InlineData("absent")]
    [InlineData("ready, then left")]
    [InlineData("ready twice")]
    public void A_player_counts_once_so_the_first_turn_waits_for_every_player_present(string cc)
    {
        // Seats: aa (this device), bb (peer, in the room, not ready yet), cc (peer, or seated but never in the room).
        using var table = cc == "absent"
            ? FlowTable.Create(["aa"], ["bb"], bots: 0, absentIds: ["cc"], open: false)
            : FlowTable.Create(["aa"], ["bb", "cc"], bots: 0, open: false);
        var aa = table["aa"];
        table.OpenDeviceScenes();
        if (cc != "absent") table.SayReady("cc");
        if (cc == "ready twice") table.SayReady("cc");
        if (cc == "ready, then left") table.peers["cc"].LeaveRoom();
        table.For(1);
        Assert.False(aa.Gui.AllPlayersReady, FlowRunner.Tail(aa.Device));
        Assert.Equal(cc == "ready twice" ? 3 : 2, aa.Gui.ActivePlayersInRoom);
        if (cc == "absent") Assert.True(aa.Device.Log.Contains("Ready players: 2"));
        if (cc == "ready twice") Assert.True(aa.Device.Log.Contains("Ignored event 179: actor"));

        table.SayReady("bb");
        Assert.True(table.Until(() => aa.Gui.AllPlayersReady, 1));
        Assert.True(aa.Device.Log.Contains("SET TURN CALLED"));
    }

    [Theory]
    [InlineData(false, "the room carries no computer sequence (0 throws, 0 pauses)")]
    [InlineData(true, "the room's computer sequence holds a throw of 9")]
    public void A_table_with_computer_seats_and_no_playable_sequence_does_not_start(bool damaged, string problem)
    {
        using var table = FlowTable.Create(["aa"], [], bots: 1, botSequence: damaged, open: false);
        var aa = table["aa"];
        if (damaged)
            using (aa.Device.Enter()) GameManager.Instance.botDiceValues[5] = 9;
        table.OpenDeviceScenes();
        table.For(5);

        var gui = aa.Gui;
        Assert.Equal(problem, gui.StartRefused);
        Assert.True(aa.Device.Log.Contains("Match not started: " + problem), FlowRunner.Tail(aa.Device));
        Assert.False(aa.Device.Log.Contains("SET TURN CALLED"));
        Assert.False(gui.AllPlayersReady);
        Assert.Equal(FlowTable.StartCoins, gui.game.myPlayerData.GetCoins());
        Assert.True(aa.Screen.waitingNotice.Active);
    }
}
