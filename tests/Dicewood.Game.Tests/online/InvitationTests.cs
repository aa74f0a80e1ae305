using Dicewood.Engine;
using Dicewood.Game.Online;
using static Dicewood.Game.Tests.Online.SessionRig;

namespace Dicewood.Game.Tests.Online;

/// <summary>A private room's creator invites a friend through the chat service; the friend accepts from the menu.</summary>
public sealed class InvitationTests : IAsyncLifetime
{
    private SessionRig _rig = null!;

    public async Task InitializeAsync() => _rig = await SessionRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>Runs both devices in turn until the condition holds (a chat message may take a while on a busy machine).</summary>
    private static async Task Both(Device a, Device b, Func<bool> condition)
    {
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && real.Elapsed < TimeSpan.FromSeconds(30))
        {
            await a.RunUntilAsync(condition, TimeSpan.FromMilliseconds(50), 0.2);
            await b.RunUntilAsync(condition, TimeSpan.FromMilliseconds(50), 0.2);
        }
        Assert.True(condition());
    }

    [Fact]
    public async Task An_invitation_with_a_semicolon_in_the_name_is_accepted_and_the_friend_joins_the_room_it_names()
    {
        var creator = _rig.NewDevice("creator", seed: 3);
        var friend = _rig.NewDevice("friend", seed: 4);
        await SignInAsGuest(creator);
        await SignInAsGuest(friend);
        var menu = creator.Get<InitMenuScript>();
        Click(creator, menu.PrivateMenuButton);
        Click(creator, menu.GameConfigurationScreen.StartButton);
        await Until(creator, () => RoomMatchmaker.For(creator).Rooms is { InRoom: true });
        var code = RoomMatchmaker.For(creator).Rooms!.CurrentRoom!.Name;
        // The menu opens whether or not the chat is there yet; an invitation reaches a friend whose chat is.
        await Both(creator, friend, () => Manager(creator).chatClient?.IsConnected == true && Manager(friend).chatClient?.IsConnected == true);

        using (creator.Enter())
        {
            GameOf(creator).nameMy = "Ann;Bo";
            Manager(creator).challengeFriend(Manager(friend).KeystoneId, "500;" + code);
        }
        var dialog = friend.Get<InitMenuScript>().invitationDialog;
        await Both(creator, friend, () => dialog.IsShown);
        Assert.Equal("Ann;Bo invite you to private room.", dialog.text.Text);

        Click(friend, dialog.acceptButton);
        await Both(creator, friend, () => RoomMatchmaker.For(friend).Rooms is { InRoom: true } && GameOf(creator).currentPlayersCount == 2);

        Assert.Equal(code, RoomMatchmaker.For(friend).Rooms!.CurrentRoom!.Name);
        Assert.True(GameOf(friend).JoinedByID);
        Assert.True(menu.lobby.startButtonPrivate.Interactable);
        Assert.False(friend.Get<InitMenuScript>().lobby.RoomIDObject.Active);
    }
}
