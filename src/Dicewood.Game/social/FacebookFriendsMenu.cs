using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using Dicewood.Services.Backend;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Social;

/// <summary>
/// The friends screen: the player's backend friends with their online status (challenge, remove), then the
/// social friends who do not play yet (invite), a search box over the names, and for a social account a box
/// that befriends another social user by name. The backend manager fills it (<see cref="IKeystoneFriendsScreen"/>).
/// </summary>
public sealed class FacebookFriendsMenu : IKeystoneFriendsScreen
{
    /// <summary>Names longer than this are cut to one character less and "...".</summary>
    public const int MaxNameLength = 13;
    /// <summary>
    /// While the screen is open the friends list is read again this often, and the rows are built again when
    /// it changed: a friend added elsewhere (the other player's device, a match) shows without reopening.
    /// </summary>
    public const double RefreshSeconds = 10;
    public const int RowHeight = 96;

    private readonly Device _device;
    private readonly FacebookManager _facebook;
    public readonly Node friendsMenu;
    public readonly ScrollViewNode list;
    public readonly InputFieldNode filterInputField;
    public readonly InputFieldNode addFriendInput;
    public readonly ButtonNode addFriendButton;
    /// <summary>Opens the app requests screen (social accounts only).</summary>
    public readonly ButtonNode requestsButton;
    public readonly TextNode emptyText;
    public readonly Node confirmDialog;
    public readonly TextNode confirmDialogText;
    public readonly ButtonNode confirmDialogButton;
    public readonly List<FriendRow> friendsObjects = [];

    /// <summary>The challenge button of a row was pressed (the menu takes the player into a private room).</summary>
    public Action<string>? Challenge;

    /// <summary>The requests button was pressed.</summary>
    public Action? OpenRequests;

    /// <summary>A short message for the player (the menu's toast; takes a text-table key and its arguments).</summary>
    public Action<string, object?[]>? Toast;

    public FacebookFriendsMenu(Device device, Node parent, FacebookManager facebook)
    {
        _device = device;
        _facebook = facebook;
        friendsMenu = parent.Add(new Node("FriendsMenu"));
        friendsMenu.Stretch();
        friendsMenu.Add(Dimmer("Dim"));
        var card = friendsMenu.Add(Card("Card")).Centered(900, 780);
        card.Add(Text("Title", "FRIENDS", 48, Color.NearBlack, bold: true)).At(0, 20, 900, 60).Localised(device, "FRIENDS");
        var close = CloseButton(card.Add(Button("Close", "X", ButtonRed, 30)).At(820, 20, 60, 60));
        close.OnClick.AddListener(hideFriends);
        requestsButton = card.Add(Button("Requests", "REQUESTS", ButtonGold, 22)).At(40, 24, 200, 56).Localised(device, "REQUESTS");
        requestsButton.TextColor = Color.NearBlack;
        requestsButton.OnClick.AddListener(() => OpenRequests?.Invoke());
        filterInputField = card.Add(Field("Filter", "", maxLength: 40)).At(40, 96, 380, 64).Localised(device, "Search friends");
        filterInputField.OnValueChanged.AddListener(_ => FilterFriends());
        addFriendInput = card.Add(Field("AddFriendName", "", maxLength: 50)).At(450, 96, 260, 64).Localised(device, "Friend's name");
        addFriendInput.OnSubmit.AddListener(_ => AddFriendByName());
        addFriendButton = card.Add(Button("AddFriend", "ADD", ButtonGreen, 24)).At(720, 96, 140, 64).Localised(device, "ADD");
        addFriendButton.OnClick.AddListener(() =>
        {
            if (_facebook.NeedsSocialSignIn) _facebook.SignInAgain(Open);
            else AddFriendByName();
        });
        list = card.Add(new ScrollViewNode("List") { Layout = LayoutKind.Vertical, Spacing = 8, Padding = 8, Fill = new Color(244, 240, 230), Radius = 16 })
            .At(40, 180, 820, 570);
        emptyText = card.Add(Text("Empty", "", 26, new Color(120, 110, 90))).At(40, 420, 820, 40).Localised(device, "No friends yet");
        (confirmDialog, confirmDialogText, confirmDialogButton) = BuildConfirm(friendsMenu);
        friendsMenu.Active = false;
        device.Register<IKeystoneFriendsScreen>(this);
        device.Register(this);
    }

    private GameManager Game => GameManager.Instance;

    private void Log(string line) => _device.Log.Info(line);

    public bool IsShown => friendsMenu.Active;

    /// <summary>The name as rows show it: at most <see cref="MaxNameLength"/> characters, else cut with "...".</summary>
    public static string ShortName(string name) => name.Length > MaxNameLength ? name[..(MaxNameLength - 1)] + "..." : name;

    public void Show()
    {
        // Every load shows the screen; it eases in only when it opens.
        if (!friendsMenu.Active) _device.Animations.Play(friendsMenu, "ShowScreen");
        friendsMenu.Active = true;
        friendsMenu.BringToFront();
        UpdateEmpty();
        if (!_device.Timers.IsArmed(friendsMenu, RefreshTimer)) ArmRefresh();
    }

    private const string RefreshTimer = "refreshFriends";

    private void ArmRefresh() => _device.Timers.Arm(friendsMenu, RefreshTimer, RefreshSeconds, RefreshIfChanged);

    /// <summary>Builds the rows again when the server's friends are not the ones shown (ignoring their order).</summary>
    private void RefreshIfChanged()
    {
        if (!IsShown) return;
        ArmRefresh();
        _facebook.ReadFriendIds(ids =>
        {
            if (!IsShown) return;
            var shown = friendsObjects.Where(r => r.KeystoneId is not null && !r.Removed).Select(r => r.KeystoneId!).ToHashSet(StringComparer.Ordinal);
            if (shown.SetEquals(ids)) return;
            Log("Friends changed: loading the list again");
            ClearRows();
            _facebook.GetKeystoneFriends();
        });
    }

    /// <summary>Opens the screen and loads the friends (the menu's friends button and the lobby's invite buttons).</summary>
    public void Open()
    {
        ClearRows();
        Show();
        var social = _facebook.IsSocialAccount;
        var again = _facebook.NeedsSocialSignIn;
        addFriendInput.Interactable = social;
        addFriendButton.Interactable = social || again;
        addFriendButton.Localised(_device, again ? "SIGN IN" : "ADD");
        requestsButton.Active = social;
        addFriendInput.Localised(_device, social ? "Friend's name"
            : again ? "Sign in to the social network again to add friends by name" : "Link your social account to add friends by name");
        _facebook.GetKeystoneFriends();
    }

    // ---- Backend friends ---------------------------------------------------------------------------

    public void addKeystoneFriends(IReadOnlyList<string> ids, IReadOnlyList<string> names, IReadOnlyList<string> socialIds)
    {
        ClearRows();
        Show();
        for (var i = 0; i < ids.Count; i++)
        {
            var id = ids[i];
            var row = AddRow(names[i], keystoneId: id, socialId: i < socialIds.Count ? socialIds[i] : "");
            Log("ADD LISTENER");
            row.InviteFriendButton.OnClick.AddListener(() => ChallengeFriend(id));
            row.DeleteFriend!.OnClick.AddListener(() => RemoveFriend(id, row.DisplayedName, row));
            getFriendImageUrl(id, row.FriendAvatar);
            // Until its name has arrived the row stays hidden.
            if (names[i].Length == 0) row.Root.Active = false;
        }
        foreach (var (user, status) in _facebook.keystoneManager.friendsStatus)
            if (UserDataNumber.TryParse(status, out var code)) UpdateStatus(user, code);
        if (_facebook.IsSocialAccount) _facebook.getFacebookInvitableFriends();
        UpdateEmpty();
    }

    public void updateName(int index, string name)
    {
        Log(index + " -- " + friendsObjects.Count);
        if (index < 0 || index >= friendsObjects.Count) return;
        var row = friendsObjects[index];
        row.DisplayedName = ShortName(name);
        row.FriendName.Plain(row.DisplayedName);
        row.Root.Active = name.Length > 0 && Matches(row);
        UpdateEmpty();
    }

    /// <summary>Online status from the chat service: 0 offline, 2 online; other values change nothing.</summary>
    public void UpdateStatus(string user, int status)
    {
        if (status is not (0 or 2)) return;
        foreach (var row in friendsObjects)
        {
            if (row.KeystoneId != user || row.StatusText is null || row.StatusIndicator is null) continue;
            row.StatusText.Localised(_device, status == 2 ? "Online" : "Offline");
            row.StatusIndicator.Fill = status == 2 ? OnlineColour : OfflineColour;
            row.Status = status;
        }
    }

    public static readonly Color OnlineColour = new(38, 170, 84);
    public static readonly Color OfflineColour = new(226, 62, 62);

    /// <summary>The friend's picture: the social one for "fb", else the built-in avatar of the index (a bad index shows the default one).</summary>
    public void getFriendImageUrl(string id, ImageNode image)
    {
        _facebook.ReadRecord(id, data =>
        {
            image.Active = true;
            var index = data.TryGetValue(MyPlayerData.AvatarIndexKey, out var avatarIndex) ? avatarIndex.Value : "";
            if (index == MyPlayerData.FacebookAvatarIndex)
            {
                if (data.TryGetValue(MyPlayerData.PlayerAvatarUrlKey, out var url)) AvatarImage.Show(_device, image, url.Value);
                return;
            }
            var ok = UserDataNumber.TryParse(index, out var i) && i >= 0 && i < Art.AvatarCount;
            if (!ok) Log("Friend " + id + " has avatar \"" + index + "\": showing the default avatar");
            AvatarImage.Show(_device, image, ok ? Art.Avatar(i) : Art.AvatarGuest);
        }, error => Log("Data updated error " + error.Message));
    }

    // ---- Social friends to invite ------------------------------------------------------------------

    public void showFriends(IReadOnlyList<string>? names, IReadOnlyList<string>? ids, IReadOnlyList<string>? avatars)
    {
        Show();
        if (names is null || ids is null || avatars is null) return;
        for (var i = 0; i < names.Count && i < ids.Count && i < avatars.Count; i++) AddFacebookFriend(names[i], ids[i], avatars[i]);
    }

    /// <summary>One row of a social friend to invite; nothing for a missing name.</summary>
    public void AddFacebookFriend(string? name, string id, string avatar)
    {
        if (name is null) return;
        var row = AddRow(name, keystoneId: null, socialId: id);
        row.InviteFriendButton.OnClick.AddListener(() => InviteFriend(id, name));
        AvatarImage.Show(_device, row.FriendAvatar, avatar);
        UpdateEmpty();
    }

    // ---- Search -----------------------------------------------------------------------------------

    /// <summary>Shows the named rows whose shown name holds the search text, ignoring case on both sides.</summary>
    public void FilterFriends()
    {
        foreach (var row in friendsObjects)
        {
            if (row.Removed) continue;
            row.Root.Active = row.DisplayedName.Length > 0 && Matches(row);
        }
    }

    private bool Matches(FriendRow row) =>
        row.DisplayedName.ToLowerInvariant().Contains(filterInputField.Text.ToLowerInvariant(), StringComparison.Ordinal);

    public void hideFriends()
    {
        filterInputField.Text = "";
        _device.Timers.Cancel(friendsMenu, RefreshTimer);
        // A list still on its way would open the screen again.
        _facebook.ForgetFriendsLoads();
        ClearRows();
        confirmDialog.Active = false;
        friendsMenu.Active = false;
    }

    // ---- Actions ----------------------------------------------------------------------------------

    /// <summary>The app-request dialog for one friend (the dialog it opened).</summary>
    public MessageDialog InviteFriend(string id, string name)
    {
        Log(id);
        return _facebook.InviteFriend(id, name);
    }

    public void ChallengeFriend(string id)
    {
        Log("Challenge friend: " + id);
        hideFriends();
        Challenge?.Invoke(id);
    }

    public void RemoveFriend(string id, string name, FriendRow friend)
    {
        Log("click");
        confirmDialogText.Localised(_device, "Remove {0} from your friends?", name);
        confirmDialogButton.OnClick.RemoveAllListeners();
        confirmDialogButton.OnClick.AddListener(() =>
        {
            confirmDialog.Active = false;
            removeFriendRequest(id, friend);
        });
        confirmDialog.Active = true;
        confirmDialog.BringToFront();
    }

    public void removeFriendRequest(string id, FriendRow friend)
    {
        Log("REMOVE CLICK");
        _facebook.RemoveFriend(id, friend.SocialId, () =>
        {
            Log("Removed friend successfully");
            // Hidden, not destroyed: it comes back only when the list is built again.
            friend.Removed = true;
            friend.Root.Active = false;
            UpdateEmpty();
        }, code => Log("Error removing friend: " + code));
    }

    public const string NotAddedKey = "The friend could not be added";

    /// <summary>Befriends the social user of the typed name, then loads the list again.</summary>
    public void AddFriendByName()
    {
        var name = addFriendInput.Text.Trim();
        if (name.Length == 0 || !_facebook.IsSocialAccount) return;
        _facebook.AddSocialFriend(name, () =>
        {
            addFriendInput.Text = "";
            Toast?.Invoke("Friend added", []);
            Open();
        }, code => Toast?.Invoke(code == BackendErrorCodes.PlayerNotFound ? "No player has that name" : NotAddedKey, []));
    }

    // ---- Rows -------------------------------------------------------------------------------------

    private FriendRow AddRow(string name, string? keystoneId, string socialId)
    {
        var backend = keystoneId is not null;
        var root = list.Content.Add(new PanelNode("Friend" + friendsObjects.Count) { Fill = Color.White, Radius = 14 });
        root.Size = new System.Numerics.Vector2(800, RowHeight);
        root.Add(Image("Frame", Art.AvatarFrame)).At(12, 8, 80, 80);
        var avatar = root.Add(Image("FriendAvatar", Art.AvatarGuest, circle: true)).At(18, 14, 68, 68);
        var shown = ShortName(name);
        var nameText = root.Add(Text("FriendName", shown, 30, Color.NearBlack, bold: true, align: TextAlign.Left)).At(110, 12, 330, 40);
        PanelNode? dot = null;
        TextNode? status = null;
        ButtonNode? delete = null;
        ButtonNode invite;
        if (backend)
        {
            dot = root.Add(new PanelNode("StatusIndicator") { Fill = OfflineColour, Radius = 9 }).At(112, 61, 18, 18);
            status = root.Add(Text("StatusText", "", 20, new Color(90, 90, 110), align: TextAlign.Left)).At(138, 56, 300, 28).Localised(_device, "Offline");
            invite = root.Add(Button("InviteFriendButton", "CHALLENGE", ButtonGreen, 22)).At(450, 18, 190, 60).Localised(_device, "CHALLENGE");
            delete = root.Add(Button("DeleteFriend", "REMOVE", ButtonRed, 22)).At(650, 18, 136, 60).Localised(_device, "REMOVE");
        }
        else
        {
            root.Add(Text("Kind", "", 20, new Color(176, 120, 0), bold: true, align: TextAlign.Left)).At(110, 56, 330, 28).Localised(_device, "INVITE TO PLAY");
            invite = root.Add(Button("InviteFriendButton", "INVITE", ButtonGold, 22)).At(596, 18, 190, 60).Localised(_device, "INVITE");
            invite.TextColor = Color.NearBlack;
        }
        var row = new FriendRow(root, nameText, avatar, invite, delete, dot, status) { KeystoneId = keystoneId, SocialId = socialId, DisplayedName = shown };
        friendsObjects.Add(row);
        return row;
    }

    private void ClearRows()
    {
        foreach (var row in friendsObjects) row.Root.Remove();
        friendsObjects.Clear();
        list.Offset = System.Numerics.Vector2.Zero;
    }

    private void UpdateEmpty() => emptyText.Active = friendsObjects.TrueForAll(r => !r.Root.Active);

    private (Node, TextNode, ButtonNode) BuildConfirm(Node parent)
    {
        var window = parent.Add(new Node("ConfirmRemove"));
        window.Stretch();
        window.Add(Dimmer("Dim"));
        var card = window.Add(Card("Card")).Centered(640, 300);
        var text = card.Add(Text("Text", "", 30, Color.NearBlack, bold: true));
        text.At(40, 40, 560, 130);
        text.Wrap = true;
        var yes = card.Add(Button("Yes", "REMOVE", ButtonRed)).At(80, 200, 230, 72).Localised(_device, "REMOVE");
        var no = card.Add(Button("No", "CANCEL", ButtonBlue)).At(330, 200, 230, 72).Localised(_device, "CANCEL");
        no.OnClick.AddListener(() => window.Active = false);
        window.Active = false;
        return (window, text, yes);
    }
}

/// <summary>One row of the friends screen. Backend friends carry their id, status and remove button.</summary>
public sealed class FriendRow(PanelNode root, TextNode friendName, ImageNode friendAvatar, ButtonNode inviteFriendButton, ButtonNode? deleteFriend,
    PanelNode? statusIndicator, TextNode? statusText)
{
    public readonly PanelNode Root = root;
    public readonly TextNode FriendName = friendName;
    public readonly ImageNode FriendAvatar = friendAvatar;
    /// <summary>Challenge on a backend row, invite on a social one.</summary>
    public readonly ButtonNode InviteFriendButton = inviteFriendButton;
    public readonly ButtonNode? DeleteFriend = deleteFriend;
    public readonly PanelNode? StatusIndicator = statusIndicator;
    public readonly TextNode? StatusText = statusText;
    /// <summary>The backend id of a friend who plays; null on a row of someone to invite.</summary>
    public string? KeystoneId { get; init; }
    public string SocialId { get; init; } = "";
    public string DisplayedName { get; set; } = "";
    /// <summary>0 offline, 2 online.</summary>
    public int Status { get; set; }
    public bool Removed { get; set; }
}
