/*
 * Drives FacebookRequestFriendsHandler directly, with no scene and no server behind it. The
 * constructor builds a device and a screen in a temporary folder. Each test then enters the device
 * again, hands the screen requests or friends as if they had just arrived, and reads back the
 * groups, rows, selection or status text. xUnit makes a new instance for each test, so no
 * selection or toast carries over from one to the next.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Social;
using Dicewood.Services;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Tests.Social;

/// <summary>The app requests screen groups what arrived by sender and kind, and its checkboxes feed the selection.</summary>
public sealed class AppRequestsScreenTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dicewood-requests-").FullName;
    private readonly Device _device;
    private readonly FacebookRequestFriendsHandler _screen;
    private readonly List<string> _toasts = [];

    public AppRequestsScreenTests()
    {
        // The preferences go under the same temporary folder, so deleting that folder clears them
        // too.
        _device = new Device(new DeviceOptions { Seed = 1, App = AppInfo.InFolder(_folder), PreferencesFolder = Path.Combine(_folder, "config") });
        // This scope ends with the constructor, which is why each test enters the device for
        // itself.
        using var scope = _device.Enter();
        // Nothing here reaches the network: the social client only stands in for the one the screen is built with.
        _screen = new FacebookRequestFriendsHandler(_device, _device.Screen, new HttpSocialClient(new HttpClient(), new CallbackQueue()));
        _screen.Toast = _toasts.Add;
    }

    public void Dispose()
    {
        // The device goes first, because its app and preferences folders lie inside the folder
        // deleted next.
        _device.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The sender's id doubles as the name, so "from" is the key under which the request is later
    /// grouped.
    /// </summary>
    private static SocialAppRequest Request(string id, string from, string data) => new(
        new SocialApplication("dicewood", "Dicewood", "Games", ""), "2030-06-01T12:00:00Z", data, new SocialUserRef(from, from), new SocialUserRef("me", "me"), id, "");

    private static SocialUserInfo Friend(string id) => new(id, "Friend " + id, new SocialPicture(new SocialPictureData("", 100, 100)));

    [Fact]
    public void Requests_are_grouped_by_sender_and_kind_and_enable_that_friends_buttons()
    {
        using var scope = _device.Enter();
        // Bo sends two requests of different kinds, so one entry has to keep them in separate
        // lists. An empty data text is a kind of its own.
        _screen.AppRequests = new SocialAppRequests([Request("1", "ann", "ask"), Request("2", "bo", "give"), Request("3", "bo", ""), Request("4", "cy", "gift")]);
        _screen.DivideAppRequestByFriend();
        Assert.Equal(["1"], _screen.AppRequestsByFriend["ann"].asks.Select(r => r.Id));
        Assert.Equal(["2"], _screen.AppRequestsByFriend["bo"].gives.Select(r => r.Id));
        Assert.Equal(["3"], _screen.AppRequestsByFriend["bo"].empty.Select(r => r.Id));
        // An unknown data text makes the sender's entry and lands in no list.
        var cy = _screen.AppRequestsByFriend["cy"];
        Assert.Equal((0, 0, 0), (cy.asks.Count, cy.gives.Count, cy.empty.Count));

        _screen.OnFacebookFriendsLoaded(new SocialFriendsResponse([Friend("ann"), Friend("bo"), Friend("dee")]));
        // Ann's ask enables her send button and Bo's give his receive button, while Bo's empty
        // request adds nothing. Dee sent nothing, so both of hers stay off. Cy has a group but is
        // not among the loaded friends, so he gets no row.
        Assert.Equal([(true, false), (false, true), (false, false)], _screen.rows.Select(r => (r.SendButton.Interactable, r.ReceiveButton.Interactable)));
        Assert.True(_screen.SelectAll.Interactable && _screen.AskSelectedButton.Interactable);
    }

    [Fact]
    public void Checkboxes_feed_the_selection_and_asking_nobody_says_so()
    {
        using var scope = _device.Enter();
        _screen.OnFacebookFriendsLoaded(new SocialFriendsResponse([Friend("ann"), Friend("bo")]));
        _screen.AskSelected();
        Assert.Equal(["Please Select At Least One Friend"], _toasts);

        // The handler is called directly, without moving the checkbox. The selection is a list
        // that takes duplicates: two checks give two entries, and one uncheck takes out only one
        // of them.
        _screen.rows[0].OnCheckBox(true);
        _screen.rows[0].OnCheckBox(true);
        Assert.Equal(["ann", "ann"], _screen.selectedFriends);
        _screen.rows[0].OnCheckBox(false);
        Assert.Equal(["ann"], _screen.selectedFriends);

        _screen.SelectAll.IsOn = true;
        Assert.All(_screen.rows, r => Assert.True(r.checkBox.IsOn));
        _screen.SelectAll.IsOn = false;
        // Switching everything on and off again leaves the selection as it was before: the one
        // "ann" left from the direct calls above, and no "bo".
        Assert.Equal(["ann"], _screen.selectedFriends.Order());
        Assert.All(_screen.rows, r => Assert.False(r.checkBox.IsOn));
    }

    [Fact]
    public void The_list_says_when_it_is_loading_and_when_there_is_nobody_to_show()
    {
        using var scope = _device.Enter();
        // Nothing listens at this address: the loads fail, and the screen says so instead of staying blank.
        var screen = new FacebookRequestFriendsHandler(_device, _device.Screen, new HttpSocialClient(new HttpClient { BaseAddress = new Uri("http://127.0.0.1:9/") }, new CallbackQueue()));
        screen.Show();
        // The expected text is the key itself, so this holds only while the shown language words
        // that key as it stands.
        Assert.Equal((true, FacebookRequestFriendsHandler.LoadingKey), (screen.Status.Active, screen.Status.Text));

        // An empty list is an answer too: it replaces the loading text and brings up the hint.
        screen.OnFacebookFriendsLoaded(new SocialFriendsResponse([]));
        Assert.Equal((true, FacebookRequestFriendsHandler.NoFriendsKey, true), (screen.Status.Active, screen.Status.Text, screen.StatusHint.Active));
        screen.OnFacebookFriendsLoaded(new SocialFriendsResponse([Friend("ann")]));
        Assert.False(screen.Status.Active || screen.StatusHint.Active);
    }
}
