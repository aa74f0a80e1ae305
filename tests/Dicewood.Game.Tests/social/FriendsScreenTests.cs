using System.Net.Http.Json;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social;
using Dicewood.Game.Social.Localization;
using Dicewood.Game.Tests.Online;
using Dicewood.Services.Backend;
using static Dicewood.Game.Tests.Online.SessionRig;

namespace Dicewood.Game.Tests.Social;

/// <summary>Two social players befriend each other from the friends screen, see each other's status and picture,
/// and one challenges the other into a private room; inviting a social friend pays once.</summary>
public sealed class FriendsScreenTests : IAsyncLifetime
{
    private SessionRig _rig = null!;

    public async Task InitializeAsync() => _rig = await SessionRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private static async Task SignInSocially(Device device, string name)
    {
        var front = await AgreedSignInFront(device);
        Click(device, front.socialButton);
        SocialSignIn(device, name, "friendly-1");
        await Until(device, () => SceneOf(device) == MenuScene.Name);
    }

    private static MenuSocial Social(Device device) => device.Get<MenuScene>().social;

    private static FriendRow? Row(Device device, string name) =>
        Social(device).fbFriendsMenu.friendsObjects.FirstOrDefault(r => r.DisplayedName == name && r.Root.Active);

    [Fact]
    public async Task A_friend_that_could_not_be_added_is_said_so_not_that_the_list_failed()
    {
        var cy = _rig.NewDevice("cy", seed: 5);
        await SignInSocially(cy, "Cyd");
        // In another language the toast still says it: its key is worded once, not its English text looked up again.
        var language = LanguageHandler.For(cy);
        language.SetLanguageIndex("Portuguese");
        var screen = Social(cy).fbFriendsMenu;
        Click(cy, Social(cy).FriendsButton);
        // The screen's own loads answer first, so that only the add meets the stopped server.
        await Until(cy, () => cy.Log.Contains("Friends list Keystone: 0") && cy.Log.Contains("Friends Count: "));
        await _rig.StopServerAsync();
        screen.addFriendInput.Text = "Anyone";
        Click(cy, screen.addFriendButton);
        var menu = cy.Get<InitMenuScript>();
        await Until(cy, () => menu.toast.Active);
        Assert.Equal(language.Text(FacebookFriendsMenu.NotAddedKey), menu.toast.Descendants<TextNode>().First().Text);
        Assert.NotEqual(FacebookFriendsMenu.NotAddedKey, language.Text(FacebookFriendsMenu.NotAddedKey));
        // The name stays in the field for another try.
        Assert.Equal("Anyone", screen.addFriendInput.Text);
    }

    [Fact]
    public async Task Friends_made_by_name_show_on_both_screens_online_with_pictures_and_a_challenge_brings_the_friend_into_a_private_room()
    {
        var ada = _rig.NewDevice("ada", seed: 3);
        var bob = _rig.NewDevice("bob", seed: 4);
        await SignInSocially(ada, "Ada");
        await SignInSocially(bob, "Bob");
        await Both(ada, bob, () => Manager(ada).chatClient?.IsConnected == true && Manager(bob).chatClient?.IsConnected == true);

        // Bob's screen is open before they are friends: it shows Ada by itself once she befriends him.
        Click(bob, Social(bob).FriendsButton);
        await Until(bob, () => bob.Log.Contains("Friends list Keystone: 0"));
        var screen = Social(ada).fbFriendsMenu;
        Click(ada, Social(ada).FriendsButton);
        Assert.True(screen.IsShown);
        screen.addFriendInput.Text = "bob"; // names are exact: no such user
        Click(ada, screen.addFriendButton);
        await Until(ada, () => ada.Get<InitMenuScript>().toast.Active);
        screen.addFriendInput.Text = "Bob";
        Click(ada, screen.addFriendButton);
        await Both(ada, bob, () => Row(ada, "Bob") is { Status: 2 });
        var bobRow = Row(ada, "Bob")!;
        using (ada.Enter())
        {
            // Only 0 and 2 are statuses the screen shows; the search ignores case on both sides.
            screen.UpdateStatus(bobRow.KeystoneId!, 1);
            Assert.Equal(("Online", 2), (bobRow.StatusText!.Text, bobRow.Status));
            screen.UpdateStatus(bobRow.KeystoneId!, 0);
            Assert.Equal("Offline", bobRow.StatusText.Text);
            screen.UpdateStatus(bobRow.KeystoneId!, 2);
            screen.filterInputField.Text = "bO";
            Assert.True(bobRow.Root.Active);
            screen.filterInputField.Text = "zz";
            Assert.False(bobRow.Root.Active);
            screen.filterInputField.Text = "";
            Assert.True(bobRow.Root.Active);
            screen.updateName(5, "Nobody"); // beyond the rows: nothing
        }

        await Both(ada, bob, () => Row(bob, "Ada") is { Status: 2, FriendAvatar.Picture: not null });
        Assert.True(bob.Log.Contains("Friends changed: loading the list again"));
        var adaRow = Row(bob, "Ada")!;
        Assert.Equal("Online", adaRow.StatusText!.Text);
        Assert.StartsWith(_rig.Address + "/social/users/", adaRow.FriendAvatar.Picture!.Key);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], adaRow.FriendAvatar.Picture.Data[..4]);

        // Ada challenges Bob from the screen: she picks the private table, the room is made, and the invitation goes out with its code.
        Click(ada, Row(ada, "Bob")!.InviteFriendButton);
        var menu = ada.Get<InitMenuScript>();
        Assert.False(screen.IsShown);
        Assert.True(menu.GameConfigurationScreen.IsShown);
        Click(ada, menu.GameConfigurationScreen.StartButton);
        var invitation = bob.Get<InitMenuScript>().invitationDialog;
        await Both(ada, bob, () => invitation.IsShown);
        Assert.Equal("Ada invite you to private room.", invitation.text.Text);
        Click(bob, invitation.acceptButton);
        Assert.False(Social(bob).fbFriendsMenu.IsShown);
        await Both(ada, bob, () => RoomMatchmaker.For(bob).Rooms is { InRoom: true } && GameOf(ada).currentPlayersCount == 2);
        Assert.Equal(GameOf(ada).privateRoomID, RoomMatchmaker.For(bob).Rooms!.CurrentRoom!.Name);
        // Both lobbies show the other's social picture.
        await Both(ada, bob, () => menu.lobby.OppoAvatarImage[0].Picture is not null && bob.Get<InitMenuScript>().lobby.OppoAvatarImage[0].Picture is not null);

        // Removing asks first, and hides the row; the friendship is gone on the server.
        Click(bob, bob.Get<InitMenuScript>().lobby.CancelButton);
        Click(bob, Social(bob).FriendsButton);
        await Until(bob, () => Row(bob, "Ada") is not null);
        Click(bob, Row(bob, "Ada")!.DeleteFriend!);
        Assert.Equal("Remove Ada from your friends?", Social(bob).fbFriendsMenu.confirmDialogText.Text);
        var row = Row(bob, "Ada")!;
        Click(bob, Social(bob).fbFriendsMenu.confirmDialogButton);
        await Until(bob, () => !row.Root.Active);
        Click(bob, Social(bob).fbFriendsMenu.friendsMenu.Find("Card/Close")!);
        Click(bob, Social(bob).FriendsButton);
        await Until(bob, () => bob.Log.Lines.Count(l => l.StartsWith("Friends list Keystone: ")) >= 3);
        Assert.Null(Row(bob, "Ada"));
    }

    [Fact]
    public async Task Inviting_a_social_friend_who_does_not_play_sends_an_app_request_and_pays_the_reward_once()
    {
        // Cy is on the social network but has never played.
        using (var http = new HttpClient { BaseAddress = new Uri(_rig.Address + "/") })
            (await http.PostAsJsonAsync("social/signin", new SocialSignInRequest("Cy", "friendly-1"))).EnsureSuccessStatusCode();
        var ada = _rig.NewDevice("ada", seed: 3);
        await SignInSocially(ada, "Ada");
        var coins = GameOf(ada).myPlayerData.GetCoins();
        var screen = Social(ada).fbFriendsMenu;
        Click(ada, Social(ada).FriendsButton);
        screen.addFriendInput.Text = "Cy";
        Click(ada, screen.addFriendButton);
        // The screen's own load is still out when the friend is added, which loads the list again: only
        // the rows of that second load stay.
        await Until(ada, () => ada.Log.Lines.Contains("Added friend successfully") && Row(ada, "Cy") is not null);
        var cy = Assert.Single(screen.friendsObjects, r => r.DisplayedName == "Cy");
        Assert.Null(cy.DeleteFriend);

        for (var time = 0; time < 2; time++)
        {
            var before = ada.Log.Lines.Count;
            Click(ada, Row(ada, "Cy")!.InviteFriendButton);
            var dialog = ada.Scenes.Active!.Root.Children.Last(c => c.Name == "AppRequest" && c.Active);
            Assert.Equal(("Invite Cy", "Come play this great game!"), (dialog.Find<TextNode>("Card/Title")!.Text, dialog.Find<TextNode>("Card/Text")!.Text));
            Click(ada, dialog.Find("Card/Button1")!);
            await Until(ada, () => ada.Log.Lines.Skip(before).Any(l => l.StartsWith("Invite reward")));
            await Until(ada, () => GameOf(ada).myPlayerData.GetCoins() == coins + StaticStrings.rewardCoinsForFriendInvite);
        }
        Assert.Contains(ada.Log.Lines, l => l == "Invite reward not paid: " + EconomyErrorCodes.GrantNotAllowed + " The reward for this friend was paid before.");
    }

    [Fact]
    public async Task A_returning_social_player_signs_in_to_the_social_network_again_from_the_friends_screen()
    {
        var first = _rig.NewDevice("ada", seed: 3);
        await SignInSocially(first, "Ada");
        var again = _rig.NewDevice("ada", seed: 5);
        await Until(again, () => SceneOf(again) == MenuScene.Name);
        var screen = Social(again).fbFriendsMenu;
        Click(again, Social(again).FriendsButton);
        // No social token is kept on disk: the graph needs the social sign-in of this run.
        Assert.Equal(("SIGN IN", false, false), (screen.addFriendButton.Text, screen.addFriendInput.Interactable, screen.requestsButton.Active));
        Click(again, screen.addFriendButton);
        SocialSignIn(again, "Ada", "friendly-1");
        await Until(again, () => screen.requestsButton.Active);
        Assert.Equal(("ADD", true), (screen.addFriendButton.Text, screen.addFriendInput.Interactable));
    }

    [Theory]
    [InlineData("Thirteen char", "Thirteen char")]
    [InlineData("Fourteen chars", "Fourteen cha...")]
    [InlineData("", "")]
    public void Names_longer_than_thirteen_characters_are_cut(string name, string shown) =>
        Assert.Equal(shown, FacebookFriendsMenu.ShortName(name));
}

/// <summary>A friend's built-in avatar comes from their record's index; a bad or out-of-range index shows the default one.</summary>
public sealed class FriendAvatarTests : IAsyncLifetime
{
    private SessionRig _rig = null!;

    public async Task InitializeAsync() => _rig = await SessionRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Theory]
    [InlineData("3", "avatar_3")]
    [InlineData("99", Art.AvatarGuest)]
    [InlineData("-1", Art.AvatarGuest)]
    [InlineData("banana", Art.AvatarGuest)]
    public async Task The_avatar_index_is_read_with_care(string index, string shown)
    {
        var friend = _rig.NewDevice("friend");
        var viewer = _rig.NewDevice("viewer");
        await SignInAsGuest(friend);
        await SignInAsGuest(viewer);
        var saved = false;
        using (friend.Enter()) Manager(friend).Account.Save(new Dictionary<string, string> { [Dicewood.Game.Online.MyPlayerData.AvatarIndexKey] = index }, () => saved = true);
        await Until(friend, () => saved);

        var image = new ImageNode("Avatar", "avatar_1");
        using (viewer.Enter()) viewer.Get<MenuScene>().social.fbFriendsMenu.getFriendImageUrl(Manager(friend).KeystoneId, image);
        await Until(viewer, () => image.Sprite != "avatar_1");
        Assert.Equal(shown, image.Sprite);
    }
}
