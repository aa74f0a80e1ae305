using Dicewood.Engine;
using Dicewood.Game.Match;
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
        using (device.Enter()) GameManager.Instance.myPlayerData = FlowRecords.Record(coins: 1000);
        var match = LocalMatch.Start(device, new LocalMatchOptions { Seats = seats, Mode = mode, Autoplay = true, ExitWhenFinished = true });
        var exit = false;
        match.ExitRequested += () => exit = true;

        Assert.True(FlowRunner.Until(() => exit, 4 * 3600, device), FlowRunner.Tail(device));

        var gui = match.Screen!.gui;
        Assert.True(gui.FinishWindowActive);
        Assert.Equal(seats, gui.playerObjects.Count);
        Assert.Equal(seats, gui.playersFinished.Count);
        Assert.Equal(gui.playerObjects.Select(p => p.id).Order(StringComparer.Ordinal), gui.playerObjects.Select(p => p.id));
        Assert.True(match.Screen.finishWindow.Window.Active);
        Assert.Equal(seats, match.Screen.finishWindow.Shown!.Rows.Count);
        Assert.Equal(MatchPrizes.For(seats, 500), gui.Prizes);
        // Offline: no stake was taken and no prize paid.
        Assert.Equal(1000, gui.game.myPlayerData.GetCoins());
        Assert.False(device.Log.Contains("SAVE: Coins"));
    }
}
