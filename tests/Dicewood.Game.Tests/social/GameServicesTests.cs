/*
 * Walks one guest through the leaderboard and achievement screens against the server that
 * SessionRig starts. The steps build on each other: the first tile signs in to the game services,
 * later steps use that sign-in, and the logout comes last.
 */
using Dicewood.Game.Scenes;
using Dicewood.Game.Social;
using Dicewood.Game.Tests.Online;
using Dicewood.Services.Backend;
using static Dicewood.Game.Tests.Online.SessionRig;

namespace Dicewood.Game.Tests.Social;

/// <summary>The leaderboard and achievement screens of the menu against the real backend.</summary>
public sealed class GameServicesTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit awaits InitializeAsync before the test body, so the field is set by then.
    /// </summary>
    private SessionRig _rig = null!;

    public async Task InitializeAsync() => _rig = await SessionRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public async Task The_menu_tiles_sign_in_to_the_game_services_and_open_the_lists_the_backend_keeps()
    {
        var device = _rig.NewDevice();
        await SignInAsGuest(device);
        var menu = device.Get<MenuScene>();
        var handler = GooglePlayGamesHandler.For(device);

        // The sign-in and the opening both happen within the click, so the checks below need no
        // wait.
        Click(device, menu.dock[MenuEntry.Leaderboards]!);
        Assert.True(handler.isSignIn);
        Assert.True(device.Log.Contains("Authentication::::True"));
        Assert.True(menu.leaderboards.IsShown);
        // The rank text stays empty until the board's answer arrives.
        await Until(device, () => menu.leaderboards.OwnRank.Text.Length > 0);
        Assert.Equal("Not ranked yet", menu.leaderboards.OwnRank.Text);
        Click(device, menu.leaderboards.Tabs[LeaderboardIds.TotalEarnings]);
        Assert.Equal(LeaderboardIds.TotalEarnings, menu.leaderboards.Board);
        menu.leaderboards.Hide();

        Click(device, menu.dock[MenuEntry.Achievements]!);
        Assert.True(menu.achievements.IsShown);
        // Assert.All passes on an empty collection, so the items are read only after the loading
        // status has gone.
        await Until(device, () => !menu.achievements.Status.Active);
        Assert.All(menu.achievements.Items.Values, item => Assert.Equal("0%", item.Progress.Text));

        // A score claimed by the client goes nowhere: the server counts it from the matches.
        handler.ReportScore(LeaderboardIds.GamesWon, 1_000_000);
        Assert.True(device.Log.Contains("is kept by the server"));
        handler.Logout();
        Assert.False(handler.isSignIn);
    }
}
