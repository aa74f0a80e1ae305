using Dicewood.Engine;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Social;

/// <summary>
/// The social side of the account: linking the social account, the social friend graph (befriend by name,
/// remove), the friends to invite and the invitation itself, an app request whose reward the server pays.
/// One per signed-in session, beside the backend manager; every graph call carries the player's own access
/// token. Sign-in itself is the backend manager's.
/// </summary>
public sealed class FacebookManager
{
    public readonly Device device;
    public readonly KeystoneManager keystoneManager;
    private readonly ISocialClient _social;
    private readonly IBackendClient _backend;

    /// <summary>The friends screen of the menu while it is open (it registers itself).</summary>
    public FacebookFriendsMenu? facebookFriendsMenu => device.Find<FacebookFriendsMenu>();

    /// <summary>A short message for the player: a text-table key and its arguments.</summary>
    public Action<string, object?[]>? Toast;

    public FacebookManager(Device device, KeystoneManager keystoneManager, OnlineServices services)
    {
        this.device = device;
        this.keystoneManager = keystoneManager;
        _social = services.Social;
        _backend = services.Backend;
        Log("FBManager awake");
    }

    /// <summary>Reads a friend's public record (the friends screen shows the friend's picture from it).</summary>
    public void ReadRecord(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> read, Action<BackendError> failed) =>
        _backend.GetUserData(playerId, read, failed);

    /// <summary>The device's manager for the signed-in session, made on first use.</summary>
    public static FacebookManager For(Device device, KeystoneManager keystone)
    {
        if (device.Find<FacebookManager>() is { } known && known.keystoneManager == keystone) return known;
        return device.Register(new FacebookManager(device, keystone, device.Get<OnlineServices>()));
    }

    private void Log(string line) => device.Log.Info(line);

    /// <summary>The account signed in with the social network (or is linked to it) and holds its token this run.</summary>
    public bool IsSocialAccount =>
        device.Prefs.GetString(KeystoneManager.LoggedTypeKey) == KeystoneManager.FacebookType && _social.AccessToken is not null;

    /// <summary>
    /// A social account whose session was resumed: the backend knows it, but this run has no social token
    /// (none is kept on disk), so the social graph needs the social sign-in again.
    /// </summary>
    public bool NeedsSocialSignIn =>
        device.Prefs.GetString(KeystoneManager.LoggedTypeKey) == KeystoneManager.FacebookType && _social.AccessToken is null;

    /// <summary>Opens the social sign-in dialog; <paramref name="done"/> runs once it signed in (not when it was closed).</summary>
    public void SignInAgain(Action done) => Publisher.FacebookHandler_Quillon.For(device).LoginOnce(done);

    /// <summary>The menu's link button: the social sign-in, then the backend manager links the account.</summary>
    public void FBLinkAccount() => keystoneManager.StartSocialLink();

    public void GuestLogin() => keystoneManager.Login();

    /// <summary>
    /// The backend friends (with the players of the social friends) as rows of the friends screen: each row's
    /// name arrives with the friend's record, and the chat service reports their online status from now on.
    /// </summary>
    public void GetKeystoneFriends()
    {
        Log("IND");
        // A load asked for while an earlier one is out makes the earlier one stale: the screen clears its
        // rows on every load, so a late answer of the old one would add rows twice or name the wrong row.
        var load = ++_friendsLoad;
        _backend.GetFriendsList(true, friends =>
        {
            Log("Friends list Keystone: " + friends.Count);
            if (load != _friendsLoad) return;
            var ids = new List<string>();
            var names = new List<string>();
            var socialIds = new List<string>();
            for (var k = 0; k < friends.Count; k++)
            {
                var friend = friends[k];
                var position = k;
                ids.Add(friend.PlayerId);
                names.Add("");
                socialIds.Add(friend.SocialId ?? "");
                Log("Title: " + friend.TitleDisplayName);
                _backend.GetUserData(friend.TitleDisplayName, data =>
                {
                    if (load != _friendsLoad) return;
                    var name = data.TryGetValue(MyPlayerData.PlayerName, out var record) && record is not null ? record.Value : "";
                    names[position] = name;
                    Log("Added " + name);
                    device.Find<IKeystoneFriendsScreen>()?.updateName(position, name);
                }, error => Log("Data updated error " + error.Message));
            }
            keystoneManager.WatchFriends(ids);
            device.Find<IKeystoneFriendsScreen>()?.addKeystoneFriends(ids, names, socialIds);
        }, error =>
        {
            Log("Data updated error " + error.Message);
            Toast?.Invoke("Friends could not be loaded", []);
        });
    }

    /// <summary>
    /// The player ids of the backend friends (with the players of the social friends), for the open friends
    /// screen to see whether the list changed elsewhere. A failed read is only logged.
    /// </summary>
    public void ReadFriendIds(Action<IReadOnlyList<string>> read) =>
        _backend.GetFriendsList(true, friends => read([.. friends.Select(f => f.PlayerId)]), error => Log("Data updated error " + error.Message));

    /// <summary>Drops the answers of loads still travelling: the screen they were for has closed.</summary>
    public void ForgetFriendsLoads() => _friendsLoad++;

    /// <summary>The social friends who do not play yet, as rows of the friends screen.</summary>
    public void getFacebookInvitableFriends()
    {
        var load = _friendsLoad;
        _social.GetInvitableFriends(friends =>
        {
            Log("Friends Count: " + friends.Count);
            if (load != _friendsLoad) return;
            foreach (var friend in friends) facebookFriendsMenu?.AddFacebookFriend(friend.Name, friend.Id, friend.Picture.Data.Url);
        }, error => Log("Something went wrong. " + "  " + error));
    }

    /// <summary>The number of the latest load of the friends screen; answers of older loads are dropped.</summary>
    private int _friendsLoad;

    /// <summary>Befriends the social user of this name.</summary>
    public void AddSocialFriend(string name, Action onSuccess, Action<string> onError) =>
        _social.AddFriend(null, name, () =>
        {
            Log("Added friend successfully");
            onSuccess();
        }, error =>
        {
            Log("Error adding friend: " + error.Code);
            onError(error.Code);
        });

    /// <summary>
    /// Removes a friend: the backend friendship, and the social one when the friend is there too (a friend
    /// who came with the social account would come back otherwise). Done when either held.
    /// </summary>
    public void RemoveFriend(string playerId, string socialId, Action onSuccess, Action<string> onError)
    {
        _backend.RemoveFriend(playerId, () =>
        {
            if (socialId.Length > 0 && IsSocialAccount) _social.RemoveFriend(socialId, onSuccess, _ => onSuccess());
            else onSuccess();
        }, error =>
        {
            if (socialId.Length > 0 && IsSocialAccount) _social.RemoveFriend(socialId, onSuccess, e => onError(e.Code));
            else onError(error.Code);
        });
    }

    /// <summary>
    /// The invitation: the app-request dialog names the friend and the message; sending it sends the app
    /// request, and the server then pays the invite reward (once for each friend, whatever this client asks).
    /// </summary>
    public MessageDialog InviteFriend(string id, string name)
    {
        var dialog = MessageDialog.Show(device, "AppRequest", "", "",
            ("CANCEL", MessageDialog.Neutral, () => Log("RESULT: Cancelled - True")),
            ("SEND", MessageDialog.Confirm, () => SendInvite(id)));
        dialog.Title.Localised(device, "Invite {0}", FacebookFriendsMenu.ShortName(name));
        dialog.Body.Localised(device, StaticStrings.facebookInviteMessage);
        dialog.Buttons[0].Localised(device, "CANCEL");
        dialog.Buttons[1].Localised(device, "SEND");
        return dialog;
    }

    private void SendInvite(string id) =>
        _social.SendAppRequest([id], StaticStrings.facebookInviteMessage, "", sent =>
        {
            Log("RESULT: Cancelled - False");
            Log("REQUEST RESULT: " + sent);
            Toast?.Invoke("Invitation sent", []);
            PayInviteReward(id);
        }, error =>
        {
            Log("RESULT: Cancelled - False");
            Log("REQUEST RESULT: " + error);
            Toast?.Invoke("The request could not be sent", []);
        });

    /// <summary>
    /// Asks the server, through the account, for the invite reward of this friend, one key for each invitation
    /// sent. The server pays it once for each friend an app request went to.
    /// </summary>
    public void PayInviteReward(string friendSocialId) =>
        keystoneManager.Account.Grant(GrantKind.InviteReward, friendSocialId: friendSocialId, done: granted =>
        {
            Log("Invite reward: " + granted.CoinsDelta + " coins, balance " + granted.Coins);
            Toast?.Invoke("You earned {0} coins", [CoinText.Format((int)granted.CoinsDelta)]);
        }, refused: error => Log("Invite reward not paid: " + error.Code + " " + error.Message));
}
