/*
 * Follows seats through a match: where they are drawn, how turns pass, and what happens when
 * players run out of time, leave, finish or were never there. Each test sets up a FlowTable of
 * full devices and bare peers, makes a peer speak or leave, steps the table and reads the result
 * from the device's gui, log and coin calls. Seat indexes follow the ordinal order of ids and are
 * the same on every device, while slots are places on the screen counted from the local player.
 * Turn messages carry the seat whose turn ended, and each receiver works out the next one.
 */
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Tests.Flow;

/// <summary>Seats and slots, rings running out, players leaving and finishing while others play.</summary>
public class SeatFlowTests
{
    [Fact]
    public void Two_seats_sit_on_the_diagonal_and_the_unused_slots_are_empty()
    {
        using var table = FlowTable.Create(["bb"], ["aa"], bots: 0);
        var screen = table["bb"].Screen;
        var gui = screen.gui;
        Assert.Equal(["aa", "bb"], gui.playerObjects.Select(p => p.id));
        Assert.Equal(1, gui.myIndex);
        // The local player is drawn in slot 0 whatever the seat index, so seat 1 (bb) gets slot 0
        // and seat 0 (aa) the opposite slot 2. Code that indexes Players, board.dice or
        // board.pawns by seat would address the wrong player here.
        Assert.Same(gui.Players[0], gui.PanelOf(1));
        Assert.Same(gui.Players[2], gui.PanelOf(0));
        Assert.Same(screen.board.dice[2], gui.playerObjects[0].dice);
        Assert.True(gui.playerObjects[1].dice!.isMyDice);
        Assert.True(gui.RingOf(1)!.myTimer);
        // Slots 1 and 3 still have their panel, dice and pawns; they are only switched off, so
        // loops over four slots stay valid.
        foreach (var slot in new[] { 1, 3 })
        {
            Assert.False(gui.Players[slot]!.MainObject.Active);
            Assert.False(screen.board.dice[slot].root.Active);
            Assert.All(screen.board.pawns[slot], p => Assert.False(p.rect.Active));
        }
        Assert.Equal([gui.Players[0]!, gui.Players[2]!], gui.ActivePlayers);
        // The board picture is turned to match the colour draw, so that each slot's part of the
        // board agrees with the pawns checked below.
        Assert.Equal(TableLayout.BoardRotation(gui.ColourDraw), gui.ludoBoard!.Rotation);
        // Pawns, joints and dice plates of each slot wear the colour the draw gave the slot.
        for (var slot = 0; slot < 4; slot++)
        {
            var colour = GameGUIController.ArtName(gui.SlotColours[slot]);
            Assert.Equal(Scenes.Art.Pawn(colour), ((Engine.Ui.ImageNode)gui.playersPawnsColors[slot].objectsArray[0]).Sprite);
            Assert.Equal(Scenes.Art.PawnJoint(colour), ((Engine.Ui.ImageNode)gui.playersPawnsMultiple[slot].objectsArray[3]).Sprite);
            Assert.Equal(Scenes.Art.DicePlate(colour), gui.diceBackgrounds[slot]!.Sprite);
        }
        // A two-seat table has no second prize to show.
        Assert.False(gui.SecondPrizeObject!.Active);
        Assert.Equal("1 000", gui.firstPrizeText!.Text);
    }

    [Fact]
    public void The_local_ring_running_out_ends_the_turn_but_a_remote_ring_only_runs_empty()
    {
        // Seats: aa (0, first), bb (1, this device, nobody touches it).
        using var table = FlowTable.Create(["bb"], ["aa"], bots: 0);
        var d = table["bb"];
        var received = new List<RoomEvent>();
        table.peers["aa"].EventReceived += received.Add;

        // Long enough for the remote ring to run empty. This device must neither move the turn on
        // nor send anything, since only the player whose turn it is may end it.
        table.For(25);
        Assert.True(d.Device.Log.Contains("TIME 0"));
        Assert.Equal(0, d.Gui.currentPlayerIndex);
        Assert.Empty(received);

        // The 0 names the seat that has finished its turn; the turn then goes to seat 1, which is
        // this device.
        table.Say("aa", EnumTidewire.NextPlayerTurn, MatchEventContent.NextPlayerTurn(0));
        table.Step();
        Assert.True(d.Gui.game.isMyTurn);
        Assert.True(d.Gui.playerObjects[1].dice!.button.Interactable);

        // Nobody touches bb, so its own ring ends the turn and seat 0 follows.
        Assert.True(table.Until(() => d.Gui.currentPlayerIndex == 0, 21));
        Assert.True(d.Device.Log.Contains("Timer call finish turn"));
        // The message sent out carries 1, the seat whose turn ended, not the 0 that comes next.
        Assert.Contains(received, e => e.Code == (byte)EnumTidewire.NextPlayerTurn && e.Content.Int == 1);
        Assert.False(d.Gui.game.isMyTurn);
        Assert.False(d.Gui.playerObjects[1].dice!.button.Interactable);
    }

    [Fact]
    public void The_warning_sounds_once_per_match_and_a_paused_ring_holds()
    {
        using var table = FlowTable.Create(["bb"], ["aa"], bots: 0);
        var d = table["bb"];
        var ring = d.Gui.RingOf(0)!;
        // Far enough into the ring for the warning to have sounded.
        table.For(16);
        Assert.Equal(1, d.Device.Audio.PlayCount("warning"));
        // A restart refills the ring but does not rearm the warning, so the count stays at 1 after
        // the same stretch again.
        ring.restartTimer();
        table.For(16);
        Assert.Equal(1, d.Device.Audio.PlayCount("warning"));

        ring.restartTimer();
        table.For(5);
        ring.Pause();
        var held = ring.Fill;
        table.For(30);
        Assert.Equal(held, ring.Fill);
        // After 5 the ring should be about three quarters full: a length of 20 gives 15 / 20 =
        // 0.75. The range leaves room for frame steps.
        Assert.InRange(held, 0.7f, 0.8f);
    }

    [Fact]
    public void The_current_player_leaving_gives_the_next_seat_the_turn_at_once()
    {
        // Seats: _BOT1 (0), aa (1, first), bb (2, this device).
        using var table = FlowTable.Create(["bb"], ["aa"], bots: 1, firstPlayer: 1);
        // The underscore sorts before lower-case letters in ordinal order, which puts the computer
        // player ahead of aa and bb.
        var d = table["bb"];
        var gui = d.Gui;
        Assert.Equal("aa", gui.playerObjects[gui.currentPlayerIndex].id);

        Assert.True(table.peers["aa"].LeaveRoom());
        table.Step();
        Assert.True(d.Device.Log.Contains("Player disconnected: aa"));
        // No turn message comes from a player who has gone, so the device itself moves the turn
        // from seat 1 to seat 2.
        Assert.Equal(2, gui.currentPlayerIndex);
        Assert.True(gui.game.isMyTurn);
        // The count drops from 3 to 2, but the departed seat stays in playerObjects; removing it
        // would shift the indexes that turn messages rely on.
        Assert.Equal(2, gui.ActivePlayersInRoom);
        var left = gui.PanelOf(1)!;
        Assert.False(left.Active);
        Assert.True(left.leftRoomObject.Active);
        Assert.Equal("", left.Name.Text);
        Assert.All(gui.playerObjects[1].pawns, p => Assert.False(p.rect.Active));

        // Touching the departed seat's avatar opens nothing.
        gui.ButtonClick("aa");
        Assert.False(table["bb"].Screen.playerInfo.Window.Active);
    }

    /// <summary>
    /// With one opponent gone only a single player is left, which ends the match at once and puts
    /// that player first.
    /// </summary>
    [Fact]
    public void In_a_two_seat_match_the_player_who_stays_wins_when_the_other_leaves()
    {
        using var table = FlowTable.Create(["bb"], ["aa"], bots: 0);
        var gui = table["bb"].Gui;
        Assert.True(table.peers["aa"].LeaveRoom());
        table.Step();

        Assert.True(gui.FinishWindowActive);
        Assert.Equal(["bb"], gui.playersFinished.Select(p => p.id));
        // The stake at the start, and the place reported to the server, which pays from it.
        var coins = table["bb"].Coins;
        Assert.Single(coins.Stakes);
        // Only the player who stayed is reported; the one who left gets no place in the list.
        Assert.Equal(["bb"], Assert.Single(coins.Reports).Places);
    }

    [Fact]
    public void The_stake_waits_for_the_server_to_say_the_room_closed_and_the_result_for_the_stakes_answer()
    {
        // The match opens while the room's close is still on its way: a stake asked now finds no match on the server.
        using var table = FlowTable.Create(["bb"], ["aa"], bots: 0, closed: false);
        var d = table["bb"];
        Assert.Empty(d.Coins.Stakes);
        // The postponed stake counts as pending outside work on the device until the room is
        // closed.
        Assert.True(d.Device.ExternalPending > 0);

        // Must be set before the room closes, because the close triggers the stake and its answer
        // would otherwise come straight back.
        d.Coins.HoldAnswers = true;
        Assert.True(d.Client.SetRoomOpen(false));
        table.Step();
        Assert.Equal([FlowTable.RoomName], d.Coins.Stakes);
        Assert.Equal(0, d.Device.ExternalPending);

        // The match ends before the stake's answer: the result would find no stake to settle against.
        Assert.True(table.peers["aa"].LeaveRoom());
        table.Step();
        Assert.True(d.Gui.FinishWindowActive);
        Assert.Empty(d.Coins.Reports);
        // Releasing the held answer sends the waiting report within the same call, with no further
        // step.
        Assert.Single(d.Coins.HeldAnswers).Invoke();
        Assert.Equal(["bb"], Assert.Single(d.Coins.Reports).Places);
    }

    /// <summary>
    /// Three absent seats and this device make the four ready players the log names. The absent
    /// ones count as ready so that the start does not wait for them, and as gone so that bb, the
    /// only one present, wins immediately.
    /// </summary>
    [Fact]
    public void Opponents_absent_at_the_start_count_as_ready_and_gone()
    {
        using var table = FlowTable.Create(["bb"], [], bots: 0, absentIds: ["aa", "ab", "ac"]);
        var d = table["bb"];
        var gui = d.Gui;
        Assert.True(gui.FinishWindowActive);
        Assert.Equal(["bb"], gui.playersFinished.Select(p => p.id));
        Assert.True(d.Device.Log.Contains("Ready players: 4"));
        Assert.Equal(["bb"], Assert.Single(d.Coins.Reports).Places);
        Assert.True(d.Screen.finishWindow.Window.Active);
        Assert.Equal("bb", d.Screen.finishWindow.Shown!.Rows[0].PlayerId);
    }

    [Fact]
    public void A_finish_on_another_device_passes_the_turn_on_every_device()
    {
        // Seats: _BOT2 (0), aa (1, first, peer), bb (2), cc (3).
        using var table = FlowTable.Create(["bb", "cc"], ["aa"], bots: 1, firstPlayer: 1);
        // The finish is sent before the end of the turn. Seat 1 is then out of play and the turn
        // goes to seat 2, which is bb.
        table.Say("aa", EnumTidewire.FinishedGame, MatchEventContent.FinishedGame("aa"));
        table.Say("aa", EnumTidewire.NextPlayerTurn, MatchEventContent.NextPlayerTurn(1));
        table.Step();
        foreach (var d in table.devices)
        {
            Assert.Equal(["aa"], d.Gui.playersFinished.Select(p => p.id));
            Assert.Equal(2, d.Gui.currentPlayerIndex);
            // Four seats less the finisher leave three active, so the match goes on and the finish
            // window stays closed.
            Assert.Equal(3, d.Gui.ActivePlayersInRoom);
            Assert.True(d.Gui.PanelOf(1)!.Crown.Active);
            Assert.False(d.Gui.FinishWindowActive);
        }
        Assert.True(table["bb"].Gui.game.isMyTurn);
        Assert.False(table["cc"].Gui.game.isMyTurn);
    }

    [Fact]
    public void Leaving_after_the_own_finish_first_opens_the_results()
    {
        using var table = FlowTable.Create(["bb"], ["aa", "ab"], bots: 0);
        var d = table["bb"];
        var gui = d.Gui;
        // The gui is called directly from here on, so the device's scope stays entered until the
        // test ends.
        using var scope = d.Device.Enter();
        var left = false;
        // The callback shows whether the match was really left or only the results were opened.
        gui.LeftWithoutMenu = () => left = true;
        // bb finishes while aa and ab still play, so the results do not open by themselves and the
        // tip button appears instead.
        gui.SetFinishGame("bb", true);
        Assert.True(gui.iFinished);
        Assert.True(gui.TIPButtonObject!.Active);
        Assert.False(gui.FinishWindowActive);
        d.Device.Input.Click(gui.TIPButtonObject);
        Assert.True(gui.TIPObject!.Active);

        gui.LeaveGame(false);
        Assert.True(gui.FinishWindowActive);
        Assert.False(left);
        // The results stand alone: no tip button or tip behind them.
        Assert.False(gui.TIPButtonObject.Active || gui.TIPObject.Active);

        // With the results already showing, this call does leave: the callback runs, and the room
        // is left by the time the table has stepped.
        gui.LeaveGame(true);
        Assert.True(left);
        Assert.Equal(2, d.Device.Prefs.GetInt(GameGUIController.GamesPlayedPreference));
        table.Step();
        Assert.False(d.Client.InRoom);
    }
}

/// <summary>
/// Covers the start held back by a peer that is not ready, and the local player giving up a turn.
/// </summary>
public class WaitingAndSkipTests
{
    [Fact]
    public void The_first_turn_waits_for_every_device_and_skip_ends_the_local_turn()
    {
        // Seats: aa (peer, 0), bb (1, this device, first). The peer is not ready yet.
        using var table = FlowTable.Create(["bb"], ["aa"], bots: 0, firstPlayer: 1, open: false);
        var d = table["bb"];
        // The table was created unopened, so the scene is loaded by hand; the screen can be read
        // only after that.
        using (d.Device.Enter()) MatchRoomLayer.For(d.Device).LoadGameScene(GameManager.Instance);
        table.For(2);
        var screen = d.Screen;
        Assert.False(screen.gui.AllPlayersReady);
        Assert.True(screen.waitingNotice.Active);
        // One player ready out of two: this device itself.
        Assert.True(d.Device.Log.Contains("Waiting for players 1 - 2"));

        table.Say("aa", EnumTidewire.ReadyToPlay, MatchEventContent.ReadyToPlay());
        table.For(0.2);
        Assert.True(screen.gui.AllPlayersReady);
        Assert.False(screen.waitingNotice.Active);
        Assert.True(screen.gui.game.isMyTurn);
        Assert.True(screen.gui.skipButton!.Active);

        var received = new List<RoomEvent>();
        table.peers["aa"].EventReceived += received.Add;
        Assert.True(d.Device.Input.Click(screen.gui.skipButton));
        // The skipped seat 1 is the last of two, so the turn wraps round to seat 0, while the peer
        // is sent 1, the seat that ended its turn.
        table.Step(2);
        Assert.Equal(0, screen.gui.currentPlayerIndex);
        Assert.False(screen.gui.skipButton.Active);
        Assert.Contains(received, e => e.Code == (byte)EnumTidewire.NextPlayerTurn && e.Content.Int == 1);
    }
}
