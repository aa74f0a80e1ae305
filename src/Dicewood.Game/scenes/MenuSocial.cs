using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Online;
using Dicewood.Game.Social;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Scenes;

/// <summary>
/// The menu's social entries: the friends tile and screen, the link button with its bonus (hidden for a
/// social account), and the challenge of a friend into a private room. A challenge from inside the own
/// private room goes out at once; from the menu it opens the private table's choice, and goes out when the
/// new room's code is there.
/// </summary>
public sealed class MenuSocial
{
    private readonly Device _device;
    private readonly KeystoneManager _keystone;
    private readonly InitMenuScript _menu;
    public readonly FacebookManager facebook;
    public readonly FacebookFriendsMenu fbFriendsMenu;
    public readonly FacebookRequestFriendsHandler appRequests;
    public readonly ButtonNode FriendsButton;
    public readonly ButtonNode FacebookLinkButton;
    public readonly TextNode FacebookLinkReward;

    /// <summary>The friend waiting for the private room being made (their player id).</summary>
    public string? challenged;

    public MenuSocial(Device device, Node topBar, MenuDock dock, Node windows, KeystoneManager keystone, InitMenuScript menu)
    {
        _device = device;
        _keystone = keystone;
        _menu = menu;
        facebook = FacebookManager.For(device, keystone);
        fbFriendsMenu = new FacebookFriendsMenu(device, windows, facebook);
        fbFriendsMenu.Toast = ShowToast;
        fbFriendsMenu.Challenge = ChallengeFriend;
        appRequests = new FacebookRequestFriendsHandler(device, windows, device.Get<OnlineServices>().Social);
        appRequests.Toast = key => ShowToast(key, []);
        fbFriendsMenu.OpenRequests = appRequests.Show;
        facebook.Toast = ShowToast;

        FriendsButton = dock.Add(MenuEntry.Friends, "FRIENDS", Art.IconFriends, showFacebookFriends);
        FacebookLinkButton = topBar.Add(Button("FacebookLink", "LINK ACCOUNT", ButtonGold, 20)).At(660, 27, 210, 56).Localised(device, "LINK ACCOUNT");
        FacebookLinkButton.TextColor = Color.NearBlack;
        FacebookLinkButton.OnClick.AddListener(LinkToFacebook);
        FacebookLinkReward = FacebookLinkButton.Add(Text("Reward", "+ " + CoinText.Format(StaticStrings.CoinsForLinkToFacebook), 18, Color.Gold, bold: true))
            .At(0, 56, 210, 24);
        FacebookLinkButton.Active = device.Prefs.GetString(KeystoneManager.LoggedTypeKey) != KeystoneManager.FacebookType;
        keystone.FacebookLinked += OnLinked;

        menu.lobby.InviteFriends = showFacebookFriends;
        menu.lobby.RoomCodeShown = OnRoomCode;
        menu.BackFirst = Back;
        // An accepted invitation leaves the menu for the lobby: the friends screen closes with it.
        var joining = menu.invitationDialog.Joining;
        menu.invitationDialog.Joining = () =>
        {
            fbFriendsMenu.hideFriends();
            joining?.Invoke();
        };
    }

    /// <summary>Escape closes the remove question, then the friends screen.</summary>
    private bool Back()
    {
        if (appRequests.IsShown) { appRequests.Hide(); return true; }
        if (fbFriendsMenu.confirmDialog.Active) { fbFriendsMenu.confirmDialog.Active = false; return true; }
        if (!fbFriendsMenu.IsShown) return false;
        fbFriendsMenu.hideFriends();
        return true;
    }

    private void Log(string line) => _device.Log.Info(line);

    private void ShowToast(string key, object?[] args) => _menu.ShowToast(key, args);

    public void showFacebookFriends() => fbFriendsMenu.Open();

    public void LinkToFacebook() => facebook.FBLinkAccount();

    private void OnLinked() => FacebookLinkButton.Active = false;

    /// <summary>Invites a friend to the own private room, making the room first when there is none.</summary>
    public void ChallengeFriend(string id)
    {
        var game = GameManager.Instance;
        if (InOwnPrivateRoom(game))
        {
            SendChallenge(id);
            return;
        }
        challenged = id;
        Log("Challenge waits for a private room");
        _menu.ShowGameConfiguration(2);
    }

    private bool InOwnPrivateRoom(GameManager game) =>
        _menu.lobby.IsShown && game.type == MyGameType.Private && !game.JoinedByID && game.privateRoomID.Length > 0
        && _keystone.rooms?.CurrentRoom?.Name == game.privateRoomID;

    private void SendChallenge(string id)
    {
        var game = GameManager.Instance;
        _keystone.challengeFriend(id, game.payoutCoins.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";" + game.privateRoomID);
        ShowToast("Invitation sent", []);
    }

    private void OnRoomCode(string code)
    {
        if (challenged is not { } id) return;
        challenged = null;
        SendChallenge(id);
    }

    /// <summary>The menu scene is going away.</summary>
    public void Destroy()
    {
        _keystone.FacebookLinked -= OnLinked;
        _device.Unregister<IKeystoneFriendsScreen>(fbFriendsMenu);
        _device.Unregister(fbFriendsMenu);
    }
}
