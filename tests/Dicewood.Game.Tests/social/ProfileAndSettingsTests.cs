/*
 * Checks the profile and settings windows in two ways. The first class works on plain functions
 * and on a device without a server: how a win rate is rounded, which names are kept, which avatar
 * is shown, and what a click on a switch stores and sets off. The second class starts a
 * SessionRig, signs a guest in and drives the menu by clicks, so an edited name and avatar must
 * pass through the sign-in's game state before the menu shows them. Stored switch values are
 * inverted throughout: 1 means off and 0 means on.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Online;
using Dicewood.Game.Publisher;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social;
using Dicewood.Game.Tests.Online;
using static Dicewood.Game.Tests.Online.SessionRig;

namespace Dicewood.Game.Tests.Social;

/// <summary>The win rate, the settings' switches and their effects, and the profile editor against the real server.</summary>
public sealed class ProfileAndSettingsTests
{
    /// <summary>
    /// The eighths fix the rounding: 3/8 is 37.5 and goes up to 38, while 1/8 (12.5) and 5/8 (62.5)
    /// go down to 12 and 62, so rounding halves up would fail two rows. Five wins in zero games
    /// must give 0% instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 8, "38%")]
    [InlineData(1, 8, "12%")]
    [InlineData(5, 8, "62%")]
    [InlineData(2, 3, "67%")]
    [InlineData(5, 0, "0%")]
    [InlineData(0, 7, "0%")]
    [InlineData(4, 4, "100%")]
    public void The_win_rate_is_a_whole_percent_with_halves_to_the_even_neighbour(int wins, int played, string shown) =>
        Assert.Equal(shown, WinRate.Text(wins, played));

    [Fact]
    public void The_profile_shows_its_counts_as_plain_grouped_numbers()
    {
        using var device = new Device();
        var profile = new PlayerInfoController(device, device.Screen);
        // One game played showed as "01" when the counts took the coin label's format.
        profile.FillData(null, "Ann", Flow.FlowRecords.Record(coins: 12500, games: 1, earnings: 1000, twoWins: 1));
        // The record is given no total of wins and no rate: one two-player win in one game must
        // yield 1 won and 100%, while the four-player count stays 0.
        Assert.Equal(("12 500", "1 000", "1", "1", "100%", "1", "0"), (profile.CurrentMoneyValue.Text, profile.TotalEarningsValue.Text,
            profile.GamesPlayedValue.Text, profile.GamesWonValue.Text, profile.WinRateValue.Text, profile.TwoPlayerWinsValue.Text, profile.FourPlayerWinsValue.Text));
    }

    [Fact]
    public void A_fresh_install_has_every_switch_on_and_each_switch_stores_its_inverse_with_its_effect()
    {
        using var device = new Device();
        var native = new RecordingNativeLibrary();
        // The handler is not kept, yet the native cancel call checked further down can only come
        // through it, so constructing it is enough to connect it to the device.
        using (device.Enter()) _ = new QuillonLibHandler_Quillon(device, native);
        // Stored before the window is built, so this switch alone reads as off; the four keys
        // without a value read as on.
        device.Prefs.SetInt(StaticStrings.VibrationsKey, 1);
        var settings = new SettingsWindowController(device, device.Screen);
        settings.Show();
        var switches = new[] { settings.Sounds, settings.Vibrations, settings.Notifications, settings.FriendsRequests, settings.PrivateRoomRequests };
        Assert.Equal([true, false, true, true, true], switches.Select(s => s.IsOn));

        // Vibrations is left out because it is already off, and a click here would turn it on and
        // store 0.
        foreach (var (toggle, key) in new[] { (settings.Sounds, StaticStrings.SoundsKey), (settings.FriendsRequests, StaticStrings.FriendsRequestesKey),
                     (settings.PrivateRoomRequests, StaticStrings.PrivateRoomKey), (settings.Notifications, StaticStrings.NotificationsKey) })
        {
            Click(device, toggle);
            // The default of 0 makes a key that was never written fail, since only a stored 1
            // passes.
            Assert.Equal(1, device.Prefs.GetInt(key, 0));
        }
        Assert.Equal(0f, device.Audio.Volume);
        Assert.True(device.Log.Contains("Clear notifications!"));
        // Assert.Single also returns the one recorded call, whose first argument is the id that
        // was cancelled.
        Assert.Equal(SettingsWindowController.WheelNotificationId, Assert.Single(native.CallsOf("CancelNotification"))[0]);

        // Back on: stored as 0, sound back at full, and nothing is scheduled or cancelled again.
        Click(device, settings.Sounds);
        Click(device, settings.Notifications);
        // This switch was off from the start, so its first click takes the stored 1 to 0.
        Click(device, settings.Vibrations);
        Assert.Equal((0, 0, 0), (device.Prefs.GetInt(StaticStrings.SoundsKey), device.Prefs.GetInt(StaticStrings.NotificationsKey), device.Prefs.GetInt(StaticStrings.VibrationsKey)));
        Assert.Equal(1f, device.Audio.Volume);
        Assert.Single(native.CallsOf("CancelNotification"));
    }

    /// <summary>
    /// Null means refused. Blanks at the ends are cut and inner runs shrink to one, but a
    /// zero-width space refuses the whole name instead of being dropped, and so does a name of 21
    /// letters.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("Ann   Bo", "Ann Bo")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("a\u200Bb", null)]
    [InlineData("abcdefghijklmnopqrstu", null)]
    public void The_rename_and_the_profile_editor_share_one_rule_for_names(string typed, string? kept) =>
        Assert.Equal(kept, PlayerNameRule.Normalize(typed));

    /// <summary>
    /// "99" and "-1" are numbers without a picture, "fb" and "x" are no numbers at all; both kinds
    /// must end at the same default and not throw.
    /// </summary>
    [Theory]
    [InlineData("3", "avatar_3")]
    [InlineData("99", "avatar_guest")]
    [InlineData("-1", "avatar_guest")]
    [InlineData("fb", "avatar_guest")]
    [InlineData("x", "avatar_guest")]
    public void An_avatar_choice_the_game_lacks_shows_the_default_avatar(string choice, string picture) =>
        Assert.Equal(picture, EditProfileController.PictureOf(choice, new GameManager()));
}

/// <summary>The menu's profile window and editor on a signed-in guest.</summary>
public sealed class ProfileEditorTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test body.
    /// </summary>
    private SessionRig _rig = null!;

    public async Task InitializeAsync() => _rig = await SessionRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public async Task The_editor_refuses_an_empty_name_and_saves_name_and_avatar_in_the_record_and_the_menu()
    {
        var device = _rig.NewDevice();
        await SignInAsGuest(device);
        var menu = device.Get<MenuScene>();
        Click(device, menu.dock[MenuEntry.Profile]!);
        Assert.True(menu.profile.IsShown);
        Assert.Equal(GameOf(device).nameMy, menu.profile.playername.Text);
        Assert.Equal("0%", menu.profile.WinRateValue.Text);
        Click(device, menu.profile.editProfileButton);
        var editor = menu.editProfile;
        Assert.True(editor.IsShown);
        Assert.Equal(12, editor.buttons.Count);

        // Three blanks normalize to no name, so the click must show the refusal and leave the
        // editor open for another try.
        editor.changeName.Text = "   ";
        Click(device, editor.saveButton);
        Assert.True(editor.refusedText.Active);
        Assert.True(editor.IsShown);

        // The entry in buttons is the frame whose Fill marks the choice; the part that takes the
        // click is its first child.
        Click(device, (ButtonNode)editor.buttons[3].Children[0]);
        Assert.Equal("3", editor.avatarIndex);
        Assert.Equal([false, false, false, true], editor.buttons.Take(4).Select(b => b.Fill == EditProfileController.Chosen));
        editor.changeName.Text = "  New Name ";
        Click(device, editor.saveButton);
        Assert.False(editor.IsShown);
        // The editor closes at the click, but the new name arrives later, so the avatar and the
        // menu are read only after this wait.
        await Until(device, () => GameOf(device).nameMy == "New Name");
        Assert.Equal("3", GameOf(device).myPlayerData.GetAvatarIndex());
        Assert.Equal("New Name", menu.nameText.Text);
        Assert.Equal(Art.Avatar(3), menu.avatar.Sprite);
    }
}
