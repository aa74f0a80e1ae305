/*
 * Plays offline matches on simulated devices, without a room or any peers. Each test builds a
 * seeded Device, starts a table with LocalMatch.Start and advances it with FlowRunner.Until;
 * match.Screen may still be null after the start, so the wait conditions check for it before
 * reading the gui. One class lets autoplay carry the match to the results, the other leaves
 * autoplay unset and clicks the screen's controls through device.Input.
 */
using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Payout;
using Dicewood.Game.Scenes;

namespace Dicewood.Game.Tests.Flow;

public class LocalMatchTests
{
    [Theory]
    [InlineData(4, MyGameMode.Master)]
    [InlineData(2, MyGameMode.Classic)]
    public void Offline_table_plays_to_the_finish_window_and_asks_to_exit(int seats, MyGameMode mode)
    {
        using var device = new Device(new DeviceOptions { Seed = 7 });
        // The record must be in place before the match starts, because its 1000 coins are the
        // balance compared at the end.
        using (device.Enter()) GameManager.Instance.myPlayerData = FlowRecords.Record(coins: 1000);
        var match = LocalMatch.Start(device, new LocalMatchOptions { Seats = seats, Mode = mode, Autoplay = true, ExitWhenFinished = true });
        var exit = false;
        match.ExitRequested += () => exit = true;

        // Until gives up at its limit and returns false, so a stuck match fails here with the tail
        // of the log as its message.
        Assert.True(FlowRunner.Until(() => exit, 4 * 3600, device), FlowRunner.Tail(device));

        var gui = match.Screen!.gui;
        Assert.True(gui.FinishWindowActive);
        Assert.Equal(seats, gui.playerObjects.Count);
        Assert.Equal(seats, gui.playersFinished.Count);
        // Seats are ordered by player id in ordinal comparison, so the list must equal its own
        // sorted copy.
        Assert.Equal(gui.playerObjects.Select(p => p.id).Order(StringComparer.Ordinal), gui.playerObjects.Select(p => p.id));
        Assert.True(match.Screen.finishWindow.Window.Active);
        Assert.Equal(seats, match.Screen.finishWindow.Shown!.Rows.Count);
        Assert.Equal(default, gui.Prizes);
        Assert.False(match.Screen.finishWindow.PrizeMainObjects[0].Active);
        // Offline: no stake was taken and no prize paid.
        Assert.Equal(1000, gui.game.myPlayerData.GetCoins());
        Assert.False(device.Log.Contains("SAVE: Coins"));
        // Nor did it look for a backend: the table has nobody to ask about.
        Assert.DoesNotContain(device.Log.Lines, l => l.StartsWith("Data updated error", StringComparison.Ordinal));
    }
}

public class MatchScreenInputTests
{
    [Fact]
    public void The_offline_table_is_left_at_once_without_a_question()
    {
        using var device = new Device(new DeviceOptions { Seed = 12 });
        var match = LocalMatch.Start(device, new LocalMatchOptions { Seats = 2, Mode = MyGameMode.Classic });
        Assert.True(FlowRunner.Until(() => match.Screen is { } s && s.gui.AllPlayersReady, 60, device));

        Assert.True(device.Platform.CloseRequested());
        Assert.True(device.Input.Click(match.Screen!.leaveButton));
        // No frame runs between the click and these checks, so the quit request must already be
        // set when the calls return.
        Assert.False(match.Screen.leaveQuestion.IsOpen);
        Assert.True(device.Platform.QuitRequested);
    }

    [Fact]
    public void A_person_plays_through_the_screen_controls()
    {
        using var device = new Device(new DeviceOptions { Seed = 11 });
        var match = LocalMatch.Start(device, new LocalMatchOptions { Seats = 2, Mode = MyGameMode.Classic });
        Assert.True(FlowRunner.Until(() => match.Screen is { } s && s.gui.game.isMyTurn, 60, device));
        var screen = match.Screen!;
        var dice = screen.gui.playerObjects[screen.gui.myIndex].dice!;

        Assert.True(device.Input.Click(dice.button));
        Assert.True(dice.IsRolling);

        // The chat toggle and the player-information window answer the mouse too.
        Assert.True(device.Input.Click(screen.gui.ChatButton!));
        Assert.True(screen.chat.Window.Active);
        Assert.True(device.Input.Click(screen.gui.ChatButton!));
        Assert.False(screen.chat.Window.Active);
        // With two seats the indexes are 0 and 1, so subtracting from 1 gives the opponent: 1 - 0
        // = 1 and 1 - 1 = 0.
        var other = 1 - screen.gui.myIndex;
        // Avatar buttons go by table slot, not by seat: on a two-seat table the opponent sits
        // diagonally opposite, in slot 2.
        Assert.True(device.Input.Click(screen.gui.PlayersAvatarsButton[2]!));
        Assert.True(screen.playerInfo.Window.Active);
        Assert.Equal(screen.gui.playerObjects[other].id, screen.gui.CurrentPlayerID);
    }
}
