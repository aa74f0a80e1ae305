using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using Dicewood.Services.Backend;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Social;

/// <summary>A sender's requests, by their data text: "ask", "give", or none.</summary>
public sealed class AppRequestsAskGet
{
    public readonly List<SocialAppRequest> asks = [];
    public readonly List<SocialAppRequest> gives = [];
    public readonly List<SocialAppRequest> empty = [];
}

/// <summary>
/// The friend app requests screen: the player's social friends, each with a checkbox and a give and a
/// receive button. Asking the checked friends sends each an "ask" request; a friend who asked can be given
/// something (a "give" request, and their asks are done with); a friend who gave can be thanked by receiving,
/// which deletes their "give" requests. The requests are grouped by sender when they are loaded.
/// Requests carry no coins: the economy has no grant for them.
/// </summary>
public sealed class FacebookRequestFriendsHandler
{
    public const string AskData = "ask";
    public const string GiveData = "give";
    public const string AskMessage = "Send me a gift!";
    public const string GiveMessage = "A gift for you!";

    private readonly Device _device;
    private readonly ISocialClient _social;
    public readonly Node Screen;
    public readonly ToggleNode SelectAll;
    public readonly ButtonNode AskSelectedButton;
    public readonly ScrollViewNode Content;
    /// <summary>Over the empty list: loading, the load failed, or no friends yet (with <see cref="StatusHint"/>).</summary>
    public readonly TextNode Status;
    public readonly TextNode StatusHint;
    public readonly List<UserItem> rows = [];

    public const string LoadingKey = "Loading...";
    public const string NoFriendsKey = "No friends yet";
    public const string NoFriendsHintKey = "Your social friends who play Dicewood show here";
    public const string NotLoadedKey = "Friends could not be loaded";

    public SocialAppRequests AppRequests = new([]);
    public SocialFriendsResponse FacebookFriends = new([]);
    public readonly Dictionary<string, AppRequestsAskGet> AppRequestsByFriend = new(StringComparer.Ordinal);
    public readonly List<string> selectedFriends = [];

    /// <summary>A short message for the player: a text-table key.</summary>
    public Action<string>? Toast;

    public FacebookRequestFriendsHandler(Device device, Node parent, ISocialClient social)
    {
        _device = device;
        _social = social;
        Screen = parent.Add(new Node("AppRequests"));
        Screen.Stretch();
        Screen.Add(Dimmer("Dim"));
        var card = Screen.Add(Card("Card")).Centered(900, 760);
        card.Add(Text("Title", "REQUESTS", 48, Color.NearBlack, bold: true)).At(0, 20, 900, 60).Localised(device, "REQUESTS");
        var close = CloseButton(card.Add(Button("Close", "X", ButtonRed, 30)).At(820, 20, 60, 60));
        close.OnClick.AddListener(Hide);
        SelectAll = card.Add(new ToggleNode("SelectAll") { FontSize = 24, Interactable = false }).At(40, 100, 360, 56).Localised(device, "SELECT ALL");
        SelectAll.OnValueChanged.AddListener(on =>
        {
            foreach (var row in rows) row.checkBox.IsOn = on;
        });
        AskSelectedButton = card.Add(Button("AskSelected", "ASK SELECTED", ButtonGreen, 24)).At(520, 96, 340, 64).Localised(device, "ASK SELECTED");
        AskSelectedButton.Interactable = false;
        AskSelectedButton.OnClick.AddListener(AskSelected);
        Content = card.Add(new ScrollViewNode("List") { Layout = LayoutKind.Vertical, Spacing = 8, Padding = 8, Fill = new Color(244, 240, 230), Radius = 16 })
            .At(40, 180, 820, 550);
        Status = card.Add(Text("Status", "", 26, new Color(120, 110, 90))).At(60, 400, 780, 40).Localised(device, LoadingKey);
        StatusHint = card.Add(Text("StatusHint", "", 22, new Color(120, 110, 90))).At(60, 446, 780, 64).Localised(device, NoFriendsHintKey);
        StatusHint.Wrap = true;
        StatusHint.Active = false;
        Screen.Active = false;
    }

    public bool IsShown => Screen.Active;

    private void Log(string line) => _device.Log.Info(line);

    /// <summary>Shows the screen and loads the requests, then the friends.</summary>
    public void Show()
    {
        Screen.Active = true;
        Screen.BringToFront();
        _device.Animations.Play(Screen, "ShowScreen");
        ShowStatus(LoadingKey);
        GetAllAppRequests();
    }

    /// <summary>The note over the list; null hides it (the rows speak for themselves).</summary>
    private void ShowStatus(string? key)
    {
        Status.Active = key is not null;
        if (key is not null) Status.Localised(_device, key);
        StatusHint.Active = key == NoFriendsKey;
    }

    public void Hide()
    {
        Screen.Active = false;
        ClearRows();
    }

    /// <summary>The requests the player received, grouped by sender, then the friend list they apply to.</summary>
    public void GetAllAppRequests() =>
        _social.GetAppRequests(requests =>
        {
            AppRequests = requests;
            DivideAppRequestByFriend(requests);
            GetGameAuthenticatedAllFriends();
        }, error =>
        {
            Log("App requests could not be loaded: " + error.Code);
            GetGameAuthenticatedAllFriends();
        });

    public void GetGameAuthenticatedAllFriends() =>
        _social.GetFriends(friends =>
        {
            FacebookFriends = new SocialFriendsResponse([.. friends]);
            OnFacebookFriendsLoaded(FacebookFriends);
        }, error =>
        {
            Log("Friends could not be loaded: " + error.Code);
            ShowStatus(NotLoadedKey);
        });

    /// <summary>Groups the held requests by sender; a data text other than "ask", "give" or empty files the request nowhere.</summary>
    public void DivideAppRequestByFriend(SocialAppRequests? appRequests = null)
    {
        AppRequestsByFriend.Clear();
        foreach (var r in AppRequests.Data)
        {
            var k = r.From.Id;
            if (!AppRequestsByFriend.TryGetValue(k, out var entry)) AppRequestsByFriend[k] = entry = new AppRequestsAskGet();
            switch (r.Data)
            {
                case null or "": entry.empty.Add(r); break;
                case AskData: entry.asks.Add(r); break;
                case GiveData: entry.gives.Add(r); break;
            }
        }
    }

    /// <summary>One row for each friend; a friend's buttons are usable when requests of that kind wait.</summary>
    public void OnFacebookFriendsLoaded(SocialFriendsResponse friends)
    {
        ClearRows();
        ShowStatus(friends.Data.Count > 0 ? null : NoFriendsKey);
        if (friends.Data.Count > 0) SelectAll.Interactable = AskSelectedButton.Interactable = true;
        for (var i = 0; i < friends.Data.Count; i++)
        {
            var u = friends.Data[i];
            var row = new UserItem(_device, this, Content.Content, u, i);
            rows.Add(row);
            if (AppRequestsByFriend.TryGetValue(u.Id, out var waiting))
            {
                row.SendButton.Interactable = waiting.asks.Count > 0;
                row.ReceiveButton.Interactable = waiting.gives.Count > 0;
            }
        }
    }

    /// <summary>Sends an "ask" request to each checked friend; none checked says so.</summary>
    public void AskSelected()
    {
        if (selectedFriends.Count == 0)
        {
            Toast?.Invoke("Please Select At Least One Friend");
            return;
        }
        _social.SendAppRequest([.. selectedFriends.Distinct(StringComparer.Ordinal)], AskMessage, AskData,
            _ => Toast?.Invoke("Request sent"), error =>
            {
                Log("Ask request not sent: " + error.Code);
                Toast?.Invoke("The request could not be sent");
            });
    }

    /// <summary>Gives to a friend who asked: a "give" request to them, and their asks are deleted as answered.</summary>
    public void SendGameRequestToFriends(UserItem row)
    {
        row.SendButton.Interactable = false;
        _social.SendAppRequest([row.userID], GiveMessage, GiveData, _ =>
        {
            Toast?.Invoke("Request sent");
            if (AppRequestsByFriend.TryGetValue(row.userID, out var waiting))
                foreach (var ask in waiting.asks) DeleteRequest(ask.Id);
        }, error =>
        {
            Log("Give request not sent: " + error.Code);
            row.SendButton.Interactable = true;
            Toast?.Invoke("The request could not be sent");
        });
    }

    public void DeleteRequest(string id) =>
        _social.DeleteAppRequest(id, () => Log("Request deleted " + id), error => Log("Request not deleted " + id + ": " + error.Code));

    /// <summary>Deletes the requests without data of every sender.</summary>
    public void deleteEmptyRequests()
    {
        foreach (var id in AppRequestsByFriend.Keys.ToList()) DeleteEmptyRequests(id);
    }

    public void DeleteEmptyRequests(string userId)
    {
        if (!AppRequestsByFriend.TryGetValue(userId, out var entry)) return;
        foreach (var r in entry.empty) DeleteRequest(r.Id);
    }

    private void ClearRows()
    {
        foreach (var row in rows) row.Root.Remove();
        rows.Clear();
        selectedFriends.Clear();
        SelectAll.SetIsOnWithoutNotify(false);
    }
}

/// <summary>One friend of the app requests screen.</summary>
public sealed class UserItem
{
    private readonly FacebookRequestFriendsHandler _handler;
    public readonly PanelNode Root;
    public readonly TextNode Name;
    public readonly ImageNode ProfilePicture;
    public readonly ToggleNode checkBox;
    public readonly ButtonNode SendButton;
    public readonly ButtonNode ReceiveButton;
    public readonly string userID;
    public readonly int itemIndex;

    public UserItem(Device device, FacebookRequestFriendsHandler handler, Node list, SocialUserInfo user, int index)
    {
        _handler = handler;
        userID = user.Id;
        itemIndex = index;
        Root = list.Add(new PanelNode("User" + index) { Fill = Color.White, Radius = 14 });
        Root.Size = new System.Numerics.Vector2(800, 90);
        checkBox = Root.Add(new ToggleNode("CheckBox")).At(14, 24, 70, 42);
        checkBox.OnValueChanged.AddListener(OnCheckBox);
        Root.Add(Image("Frame", Art.AvatarFrame)).At(96, 6, 78, 78);
        ProfilePicture = Root.Add(Image("ProfilePicture", Art.AvatarGuest, circle: true)).At(102, 12, 66, 66);
        Name = Root.Add(Text("Name", "", 28, Color.NearBlack, bold: true, align: TextAlign.Left)).At(190, 24, 280, 42)
            .Plain(FacebookFriendsMenu.ShortName(user.Name));
        SendButton = Root.Add(Button("Send", "GIVE", ButtonGold, 22)).At(480, 16, 150, 58).Localised(device, "GIVE");
        SendButton.TextColor = Color.NearBlack;
        SendButton.Interactable = false;
        SendButton.OnClick.AddListener(Send);
        ReceiveButton = Root.Add(Button("Receive", "RECEIVE", ButtonGreen, 22)).At(640, 16, 150, 58).Localised(device, "RECEIVE");
        ReceiveButton.Interactable = false;
        ReceiveButton.OnClick.AddListener(Receive);
        AvatarImage.Show(device, ProfilePicture, user.Picture.Data.Url);
    }

    /// <summary>The checkbox feeds the selection: on appends the id, off removes one copy of it.</summary>
    public void OnCheckBox(bool on)
    {
        if (on) _handler.selectedFriends.Add(userID);
        else _handler.selectedFriends.Remove(userID);
    }

    public void Send() => _handler.SendGameRequestToFriends(this);

    /// <summary>Takes this friend's gifts: each "give" request is deleted.</summary>
    public void Receive()
    {
        ReceiveButton.Interactable = false;
        if (!_handler.AppRequestsByFriend.TryGetValue(userID, out var waiting) || waiting.gives.Count == 0) return;
        _handler.Toast?.Invoke("Gift received");
        foreach (var give in waiting.gives) _handler.DeleteRequest(give.Id);
    }
}
