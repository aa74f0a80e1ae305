/*
 * Constructing a MyPlayerData is the action under test: the object itself is discarded and only
 * its effect on GameManager and the device log is checked. With myData true the constructor copies
 * name and avatar into the game state, and with myData false it must leave them alone.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Online;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Tests.Online;

public class OwnRecordTests
{
    [Theory]
    [InlineData("fb", "Mira", "fb_picture")]
    [InlineData("2", "Mira", "avatar_2")]
    [InlineData(null, "Mira", "avatar_0")]   // no "AvatarIndex": avatar 0
    [InlineData("7", "Mira", "avatar_0")]    // damaged: past the list
    [InlineData("-1", "Mira", "avatar_0")]
    [InlineData("two", null, "avatar_0")]
    public void Loading_the_own_record_sets_the_game_states_name_and_avatar(string? avatarIndex, string? name, string avatar)
    {
        using var device = new Device();
        using var scope = device.Enter();
        var game = GameManager.Instance;
        game.facebookAvatar = "fb_picture";
        // Three avatars make 0 to 2 the valid range, so "2" selects avatar_2, while "7", "-1" and
        // the unparsable "two" fall back to avatar_0.
        new StaticGameVariablesController(new Node("StaticGameVariablesContainer")) { avatars = ["avatar_0", "avatar_1", "avatar_2"] };

        var values = new Dictionary<string, UserDataRecord>();
        // A null argument leaves the key out altogether, which tests a missing entry and not an
        // empty value.
        if (avatarIndex is not null) values["AvatarIndex"] = new(avatarIndex, DateTimeOffset.UnixEpoch, UserDataPermission.Public);
        if (name is not null) values["PlayerName"] = new(name, DateTimeOffset.UnixEpoch, UserDataPermission.Public);
        _ = new MyPlayerData(values, myData: true);

        Assert.Equal(name ?? "You", game.nameMy);
        Assert.Equal(avatar, game.avatarMy);
        Assert.True(device.Log.Contains("MY DATA LOADED"));
    }

    [Fact]
    public void An_opponents_record_leaves_the_game_state_alone()
    {
        using var device = new Device();
        using var scope = device.Enter();
        // Preset so that a wrongly copied "Opponent" would show.
        GameManager.Instance.nameMy = "Me";

        _ = new MyPlayerData(new Dictionary<string, UserDataRecord>
        {
            ["PlayerName"] = new("Opponent", DateTimeOffset.UnixEpoch, UserDataPermission.Public),
        }, myData: false);

        Assert.Equal("Me", GameManager.Instance.nameMy);
        Assert.False(device.Log.Contains("MY DATA LOADED"));
    }
}
