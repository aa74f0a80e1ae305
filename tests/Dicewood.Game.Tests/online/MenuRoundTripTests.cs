/*
 * Walks one device through whole journeys, from the menu to a table and back. xUnit makes a new
 * instance of the class for each test and awaits InitializeAsync before it and DisposeAsync after
 * it, so `_rig` is set by the time a test body runs. The tests press buttons with Click, let the
 * device run with Until until a scene or label appears, and then look the scene up again, because
 * objects fetched before a scene change belong to the scene that was left.
 */
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;
using static Dicewood.Game.Tests.Online.SessionRig;

namespace Dicewood.Game.Tests.Online;

/// <summary>A signed-in player's way through the menu, a table and back, pressing the buttons a player would.</summary>
public sealed class MenuRoundTripTests : IAsyncLifetime
{
    private SessionRig _rig = null!;

    // The match runs far faster than real time here: far more messages a second than a player sends.
    public async Task InitializeAsync() => _rig = await SessionRig.StartAsync(new Dictionary<string, string?>
    {
        ["Rooms:MessagesPerSecond"] = "100000",
        ["Rooms:MessageBurst"] = "100000",
    });

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public async Task A_table_chosen_in_the_menu_is_played_and_MENU_on_the_results_brings_back_a_menu_that_finds_the_next_table()
    {
        // PlayTwoSeatTable presses nothing once the match has begun, so its wait for the finish
        // window relies on Autoplay making this seat's moves.
        var device = _rig.NewDevice(script: new ScriptedRun { Autoplay = true });
        await SignInAsGuest(device);

        await PlayTwoSeatTable(device);
        // The results window eases in before its buttons take presses.
        await device.RunUntilAsync(() => false, TimeSpan.FromSeconds(10), 2);
        // The name alone could also match a button in a hidden window, so the button must be
        // active in the hierarchy as well.
        var results = device.Get<GameScene>().root.Descendants<ButtonNode>().First(b => b.Name == "Menu" && b.ActiveInHierarchy);
        Click(device, results);
        await Until(device, () => SceneOf(device) == MenuScene.Name && RoomMatchmaker.For(device).IsReady);

        // The stake of 500 was paid and, for a win, twice the stake won.
        var coins = GameOf(device).myPlayerData.GetCoins();
        // Both balances work back to 5000: a loss leaves 5000 - 500 = 4500, a win 4500 + 1000 =
        // 5500. The match may end either way, so both pass, and a failure prints the log lines
        // about coins.
        Assert.True(coins is 4500 or 5500, $"coins {coins}; the account's calls:\n"
            + string.Join("\n", device.Log.Lines.Where(l => l.StartsWith("Coins now", StringComparison.Ordinal) || l.StartsWith("Economy call", StringComparison.Ordinal)
                || l.StartsWith("Stake not taken", StringComparison.Ordinal) || l.StartsWith("Result not reported", StringComparison.Ordinal))));
        // Must hold before the second table: PlayTwoSeatTable takes a shown lobby as proof that
        // START worked, which a lobby left open would satisfy by itself.
        Assert.False(menu(device).lobby.IsShown);
        await PlayTwoSeatTable(device);
    }

    [Fact]
    public async Task A_rename_stays_with_its_avatar_after_an_offline_table()
    {
        var device = _rig.NewDevice(seed: 9);
        await SignInAsGuest(device);
        // Taken before the rename, so that the last comparison covers both the rename and the way
        // through the match scene.
        var before = device.Get<MenuScene>().avatar.Sprite;
        var names = menu(device);
        Click(device, names.RenameButton);
        names.inputNewName.Text = "Renamed";
        Click(device, names.changeDialog.Find<ButtonNode>("Save")!);
        await Until(device, () => device.Get<MenuScene>().nameText.Text == "Renamed");
        Assert.Equal("Renamed", GameOf(device).myPlayerData.GetPlayerName());

        Click(device, device.Get<MenuScene>().offlineButton);
        Click(device, device.Get<MenuScene>().offlineTable.StartButton);
        await Until(device, () => SceneOf(device) == GameScene.Name);
        using (device.Enter()) device.Get<GameScene>().gui.LeaveGame(finishWindow: true);
        // The scene's name is not enough here, since the next line fetches MenuScene and needs it
        // to be registered.
        await Until(device, () => SceneOf(device) == MenuScene.Name && device.TryGet<MenuScene>(out _));

        var back = device.Get<MenuScene>();
        Assert.Equal(("Renamed", before), (back.nameText.Text, back.avatar.Sprite));
        Assert.Equal("Renamed", GameOf(device).nameMy);
    }

    private static InitMenuScript menu(Dicewood.Engine.Device device) => device.Get<InitMenuScript>();

    /// <summary>TWO PLAYERS, START, the lobby, the computer player and the match to its end.</summary>
    private static async Task PlayTwoSeatTable(Dicewood.Engine.Device device)
    {
        // Fetched on each call, so a second table uses the menu that is there after the return.
        var menu = device.Get<InitMenuScript>();
        Click(device, menu.TwoPlayerMenuButton);
        Click(device, menu.GameConfigurationScreen.StartButton);
        Assert.True(menu.lobby.IsShown);
        await Until(device, () => SceneOf(device) == MatchRoomLayer.GameSceneName, 60);
        Assert.Equal("_BOT0", GameOf(device).opponentsIDs[0]);
        await Until(device, () => device.TryGet<GameScene>(out var match) && match.gui.FinishWindowActive, 3600);
    }
}
