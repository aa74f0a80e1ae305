using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Tests.Flow;

/// <summary>Throws, moves and turn ends from another device, as the receiving device plays them out.</summary>
public class TurnEventTests
{
    [Fact]
    public void A_turn_end_during_the_movers_animation_passes_the_turn_at_once()
    {
        // Seats: aa (peer, seat 0, first), bb (this device, seat 1).
        using var table = FlowTable.Create(["bb"], ["aa"], bots: 0);
        var bb = table["bb"];
        var gui = bb.Gui;
        Assert.Equal(0, gui.currentPlayerIndex);
        var pawn = gui.playerObjects[0].pawns[0];

        table.Say("aa", EnumGame.DiceRoll, MatchEventContent.DiceRoll(6, 0));
        table.Step();
        Assert.True(gui.playerObjects[0].dice!.IsRolling);
        Assert.False(gui.RingOf(0)!.IsRunning);
        table.For(1);

        // The move and the turn end arrive together: the next seat plays while the pawn still walks.
        table.Say("aa", EnumGame.PawnMove, MatchEventContent.PawnMove(0, 0, 6));
        table.Say("aa", EnumTidewire.NextPlayerTurn, MatchEventContent.NextPlayerTurn(0));
        table.Step();
        Assert.True(pawn.IsMoving);
        Assert.Equal(1, gui.currentPlayerIndex);
        Assert.True(gui.game.isMyTurn);
        Assert.True(gui.RingOf(1)!.IsRunning);

        table.For(1);
        Assert.False(pawn.IsMoving);
        Assert.True(pawn.isOnBoard);
        Assert.Equal(0, pawn.currentPosition);
    }

    [Fact]
    public void A_finish_that_arrives_while_the_last_move_still_walks_waits_for_the_frozen_board_places()
    {
        // Seats: aa (this device, 0), bb (peer, 1, first). Quick, nobody has captured: the last free pawn of
        // bb walks to the square before its home stretch, and then no seat can move for any value. bb's own
        // device places the seats by progress (a tie, so by seat index: aa first) and reports its finish;
        // that report arrives here bunched with the move, while the pawn still walks.
        using var table = FlowTable.Create(["aa"], ["bb"], bots: 0, MyGameMode.Quick, firstPlayer: 1);
        var gui = table["aa"].Gui;
        void Put(int seat, int pawn, int index)
        {
            gui.model.Place(gui.playerObjects[seat].pawns[pawn].modelId, index);
        }
        var lastTrack = gui.playerObjects[0].pawns[0].path.Length - 7;
        for (var pawn = 0; pawn < 4; pawn++) Put(0, pawn, lastTrack);
        for (var pawn = 0; pawn < 3; pawn++) Put(1, pawn, lastTrack);
        Put(1, 3, lastTrack - 1);

        table.Say("bb", EnumGame.DiceRoll, MatchEventContent.DiceRoll(1, 1));
        table.For(1);
        table.Say("bb", EnumGame.PawnMove, MatchEventContent.PawnMove(3, 1, 1));
        table.Say("bb", EnumTidewire.NextPlayerTurn, MatchEventContent.NextPlayerTurn(1));
        table.Say("bb", EnumTidewire.FinishedGame, MatchEventContent.FinishedGame("bb"));
        table.For(1);

        Assert.True(gui.FinishWindowActive);
        Assert.Equal(["aa", "bb"], gui.playersFinished.Select(p => p.id));
    }

    [Fact]
    public void A_turn_end_asked_for_during_another_devices_turn_passes_nothing()
    {
        // Seats: aa (peer, 0, first), bb (1, this device).
        using var table = FlowTable.Create(["bb"], ["aa"], bots: 0);
        var gui = table["bb"].Gui;
        var received = new List<RoomEvent>();
        table.peers["aa"].EventReceived += received.Add;
        using (table["bb"].Device.Enter()) gui.ludo.SkipMove();
        table.Step();
        Assert.Equal(0, gui.currentPlayerIndex);
        Assert.False(gui.game.isMyTurn);
        Assert.DoesNotContain(received, e => e.Code == (byte)EnumTidewire.NextPlayerTurn);
    }

    [Fact]
    public void Turn_ends_count_only_from_the_current_seat_and_only_for_the_sender_itself()
    {
        // Seats: aa (0, first), ab (1), bb (2, this device).
        using var table = FlowTable.Create(["bb"], ["aa", "ab"], bots: 0);
        var gui = table["bb"].Gui;

        table.Say("ab", EnumTidewire.NextPlayerTurn, MatchEventContent.NextPlayerTurn(1));
        table.Say("ab", EnumTidewire.NextPlayerTurn, MatchEventContent.NextPlayerTurn(0));
        table.Step();
        Assert.Equal(0, gui.currentPlayerIndex);
        Assert.True(bb(table).Device.Log.Contains("is not the current seat"));
        Assert.True(bb(table).Device.Log.Contains("sender ab spoke for aa"));

        table.Say("aa", EnumTidewire.NextPlayerTurn, MatchEventContent.NextPlayerTurn(0));
        table.Step();
        Assert.Equal(1, gui.currentPlayerIndex);
    }

    public static TheoryData<byte, WireValue> Malformed => new()
    {
        { 50, "x;0" }, { 50, WireValue.Of(6) }, { 50, "6;7" }, { 50, "0;0" },
        { 51, "9;0;3" }, { 51, "0;5;3" }, { 51, "0;0" }, { 52, "0;4" },
        { 172, "0" }, { 172, WireValue.Of(7) },
        { 175, "no sender" }, { 175, "hi;zz" }, { 176, "abc;aa" }, { 176, "-1;aa" },
        { 177, "aa;bb" }, { 178, WireValue.Of(1) }, { 178, "zz" }, { 178, "bb" },
        { 179, "0" }, { 179, WireValue.None },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Content_that_does_not_fit_leaves_the_receiver_unchanged(byte code, WireValue content)
    {
        using var table = FlowTable.Create(["bb"], ["aa"], bots: 0);
        var d = table["bb"];
        var before = Snapshot(d.Gui);
        d.Device.Log.Clear();

        table.Say("aa", code, content);
        table.Step();

        Assert.Equal(before, Snapshot(d.Gui));
        Assert.True(d.Device.Log.Contains("Ignored event " + code), FlowRunner.Tail(d.Device));
    }

    private static FlowTable.TableDevice bb(FlowTable table) => table["bb"];

    private static string Snapshot(GameGUIController gui) => string.Join("|",
        gui.currentPlayerIndex, gui.ActivePlayersInRoom, gui.playersFinished.Count, gui.FinishWindowActive,
        gui.game.readyPlayersCount,
        string.Join(",", gui.playerObjects.SelectMany(s => s.pawns).Select(p => p.currentPosition + ":" + p.IsMoving)),
        string.Join(",", gui.playerObjects.Select(s => s.dice!.IsRolling + ":" + (s.ChatBubble?.Active ?? false))),
        gui.RingOf(0)!.IsRunning, gui.RingOf(1)!.IsRunning);
}
