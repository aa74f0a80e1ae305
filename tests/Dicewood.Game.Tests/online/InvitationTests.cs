/*
 * Runs whole devices against a real server rig and passes a room invitation from one to another
 * through the chat client. A creator opens a private room by clicking through the menu, both chats
 * must be connected, and challengeFriend then sends the stake and room code. The invited side is
 * checked through its dialog, its log and the room it ends up in. Until drives one device, while
 * Both drives two until the condition holds.
 */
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
        // The room name read next exists only once the service has let the creator in, so this
        // wait must come first.
        await Until(creator, () => RoomMatchmaker.For(creator).Rooms is { InRoom: true });
        var code = RoomMatchmaker.For(creator).Rooms!.CurrentRoom!.Name;
        // The menu opens whether or not the chat is there yet; an invitation reaches a friend whose chat is.
        await Both(creator, friend, () => Manager(creator).chatClient?.IsConnected == true && Manager(friend).chatClient?.IsConnected == true);

        using (creator.Enter())
        {
            // The name holds the same character that separates the stake from the code in the
            // message. The dialog must still show all of "Ann;Bo", and the join must still find
            // the right code.
            GameOf(creator).nameMy = "Ann;Bo";
            Manager(creator).challengeFriend(Manager(friend).KeystoneId, "500;" + code);
        }
        var dialog = friend.Get<InitMenuScript>().invitationDialog;
        await Both(creator, friend, () => dialog.IsShown);
        Assert.Equal("Ann;Bo invite you to private room.", dialog.text.Text);

        Click(friend, dialog.acceptButton);
        // Waits on both sides, since the friend being in the room does not yet mean the creator's
        // device has counted two players and enabled its start button.
        await Both(creator, friend, () => RoomMatchmaker.For(friend).Rooms is { InRoom: true } && GameOf(creator).currentPlayersCount == 2);

        Assert.Equal(code, RoomMatchmaker.For(friend).Rooms!.CurrentRoom!.Name);
        Assert.True(GameOf(friend).JoinedByID);
        Assert.True(menu.lobby.startButtonPrivate.Interactable);
        Assert.False(friend.Get<InitMenuScript>().lobby.RoomIDObject.Active);
    }

    [Fact]
    public async Task An_invitation_accepted_while_waiting_in_another_room_leaves_it_first_and_one_switched_off_shows_nothing()
    {
        var inviter = _rig.NewDevice("inviter", seed: 3);
        var friend = _rig.NewDevice("friend", seed: 4);
        var quiet = _rig.NewDevice("quiet", seed: 5);
        await SignInAsGuest(inviter);
        await SignInAsGuest(friend);
        await SignInAsGuest(quiet);
        // A stored value of 1 switches invitations off on this device, as the "Invitations OFF"
        // log line checked below shows.
        quiet.Prefs.SetInt(StaticStrings.PrivateRoomKey, 1);

        // The friend waits in a private room of their own; the inviter makes another.
        foreach (var device in new[] { friend, inviter })
        {
            var menu = device.Get<InitMenuScript>();
            Click(device, menu.PrivateMenuButton);
            Click(device, menu.GameConfigurationScreen.StartButton);
            await Until(device, () => RoomMatchmaker.For(device).Rooms is { InRoom: true });
        }
        var waitingIn = RoomMatchmaker.For(friend).Rooms!.CurrentRoom!.Name;
        var code = RoomMatchmaker.For(inviter).Rooms!.CurrentRoom!.Name;
        await Both(inviter, friend, () => Manager(inviter).chatClient?.IsConnected == true && Manager(friend).chatClient?.IsConnected == true);
        await Both(inviter, quiet, () => Manager(quiet).chatClient?.IsConnected == true);

        using (inviter.Enter())
        {
            Manager(inviter).challengeFriend(Manager(friend).KeystoneId, "500;" + code);
            Manager(inviter).challengeFriend(Manager(quiet).KeystoneId, "500;" + code);
        }
        var dialog = friend.Get<InitMenuScript>().invitationDialog;
        await Both(inviter, friend, () => dialog.IsShown);
        // The log line proves that the invitation arrived and was turned down. Checking the dialog
        // without this wait would also pass if the message were still on its way.
        await Both(inviter, quiet, () => quiet.Log.Contains("Invitations OFF"));
        Assert.False(quiet.Get<InitMenuScript>().invitationDialog.IsShown);

        Click(friend, dialog.acceptButton);
        // InRoom would not do here, because the friend is already in a room of its own; the wait
        // has to compare the room's name with the invited code.
        await Both(inviter, friend, () => RoomMatchmaker.For(friend).Rooms?.CurrentRoom?.Name == code && GameOf(inviter).currentPlayersCount == 2);
        // If both codes were equal, the wait above could be met without the friend changing rooms.
        Assert.NotEqual(waitingIn, code);
        Assert.True(GameOf(friend).JoinedByID);
    }
}
