using Dicewood.Engine;
using Dicewood.Engine.Timing;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Scenes;
using Dicewood.Services.Backend;
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Online;

/// <summary>
/// The backend manager: signs the player in, makes sure a new account gets its initial data, obtains the
/// rooms token, connects to the rooms and chat services, loads the own record and opens the menu once the
/// rooms service reports its lobby. It also carries the small account operations (coins, packs, the social
/// link, friends, sign-out). One per signed-in session: made by the sign-in scene, kept across scenes, and
/// dropped on sign-out or when the rooms connection is lost. Room operations live in the other part files.
/// </summary>
public sealed partial class KeystoneManager
{
    public const string GameVersion = "1.4";
    public const string MenuSceneName = "MenuScene";
    public const string LoginSceneName = "LoginSplash";
    public const string InvitationsChannel = "invitationsChannel";

    // Preference keys of the sign-in.
    public const string UniqueIdentifierKey = "unique_identifier";
    public const string LoggedTypeKey = "LoggedType";
    public const string EmailAccountKey = "email_account";

    public const string GuestType = "Guest";
    public const string FacebookType = "Facebook";
    public const string EmailType = "EmailAccount";

    /// <summary>Seconds between the checks for master and lobby before the menu opens.</summary>
    public const float MenuCheckInterval = 0.1f;

    public readonly Device device;
    public readonly OnlineServices services;
    private readonly IBackendClient _backend;

    public List<string> avatarSprites = [];
    public string KeystoneId = "";
    public string authToken = "";
    public bool roomOwner;
    public bool isInLobby;
    public bool isInMaster;
    public IRoomsClient? rooms;
    public IChatClient? chatClient;

    /// <summary>The e-mail account forms of the sign-in screen, while it is shown.</summary>
    public LoginForms? forms;

    /// <summary>The game state's signed-in flag: the own record is loaded and the menu may open.</summary>
    public bool IsSignedIn { get; private set; }

    /// <summary>True from a login request until its token, record and connections are in, or it failed.</summary>
    public bool IsSigningIn { get; private set; }

    /// <summary>The social profile of the last social sign-in (name, picture address, token).</summary>
    public SocialUserInfo? socialProfile;
    public string socialAccessToken = "";

    /// <summary>A sign-in step failed; the sign-in screen shows its choice again. Carries the message.</summary>
    public event Action<string>? SignInFailed;

    /// <summary>The server refused the kept session ticket (raised after <see cref="SignInFailed"/>).</summary>
    public event Action? StoredSessionRefused;

    /// <summary>The social account was linked to this account (the menu hides its link button).</summary>
    public event Action? FacebookLinked;

    private bool _leaving;
    private int _pendingSignInWork;

    /// <summary>The device's one owner of the player record, handed to the screens this manager builds.</summary>
    public PlayerAccount Account { get; }
    private IDisposable? _lobbyAnswer;

    public static KeystoneManager? Instance => Device.Current?.Find<KeystoneManager>();

    private KeystoneManager(Device device, OnlineServices services)
    {
        this.device = device;
        this.services = services;
        _backend = services.Backend;
        Account = services.Account;
        Log("Keystone awake");
        Log("PORT: " + new Uri(services.ServerUrl).Port);
        _backend.TitleId = StaticStrings.KeystoneTitleID;
    }

    /// <summary>The device's manager, made on first use (the sign-in scene asks for it).</summary>
    public static KeystoneManager For(Device device)
    {
        if (device.TryGet<KeystoneManager>(out var manager)) return manager;
        manager = device.Register(new KeystoneManager(device, device.Get<OnlineServices>()));
        manager.Start();
        return manager;
    }

    private void Start()
    {
        Log("Keystone start");
        var game = GameManager.Instance;
        game.keystoneManager = this;
        avatarSprites = game.staticGameVariablesController?.avatars is { Count: > 0 } list
            ? [.. list]
            : [.. Enumerable.Range(0, Art.AvatarCount).Select(Art.Avatar)];
        device.AddUpdate(this, Service);
    }

    private void Service()
    {
        rooms?.Service();
        chatClient?.Service();
        // A notice just handled may have ended the wait (joined, left): count the outside work again now,
        // or a headless runner would keep waiting for a post that never comes.
        services.UpdateBusy();
    }

    private void Log(string line) => device.Log.Info(line);

    private Engine.Storage.Preferences Prefs => device.Prefs;

    // ---- Sign-in -----------------------------------------------------------------------------------

    /// <summary>Guest sign-in with this installation's identifier (made on the first guest sign-in).</summary>
    public void Login()
    {
        if (!BeginSignIn()) return;
        var id = Prefs.GetString(UniqueIdentifierKey);
        if (id.Length == 0)
        {
            // The identifier is the guest account's only credential, so it comes from the system's
            // cryptographic source, not from the device's seeded (and guessable) game randomness.
            id = Guid.NewGuid().ToString("D");
            Prefs.SetString(UniqueIdentifierKey, id);
            Prefs.Save();
        }
        // The log shows the start alone.
        Log("UNIQUE IDENTIFIER: " + id[..Math.Min(8, id.Length)] + "...");
        _backend.LoginWithCustomId(id, true, result =>
        {
            KeystoneId = result.PlayerId;
            Log("Got KeystoneID: " + KeystoneId);
            var update = new Dictionary<string, string>(StringComparer.Ordinal);
            // The server wrote the starting record (coins and the initial keys) in the sign-in call.
            if (result.NewlyCreated)
            {
                Log("(new account)");
                update[MyPlayerData.PlayerName] = GuestName();
            }
            else
            {
                Log("(existing account)");
                // A guest whose first writes failed has no name: it gets one now, so no opponent sees a nameless seat.
                KeepOrSetName(GuestName(), facebook: false);
            }
            update[MyPlayerData.LoggedTypeKey] = GuestType;
            SetDisplayName();
            SaveSignInData(update);
            Prefs.SetString(LoggedTypeKey, GuestType);
            Prefs.Save();
            GetTidewireToken();
        }, error =>
        {
            Log("Error logging in player with custom ID:" + error.Message);
            FailSignIn(error.Message, showConnectionLost: true);
        });
    }

    /// <summary>Sign-in with the social network's current access token (after the social sign-in dialog).</summary>
    public void LoginWithFacebook()
    {
        if (socialProfile is not { } profile || socialAccessToken.Length == 0)
        {
            FailSignIn("Not signed in to the social network", showConnectionLost: false);
            return;
        }
        if (!BeginSignIn()) return;
        _backend.LoginWithSocialToken(socialAccessToken, true, result =>
        {
            KeystoneId = result.PlayerId;
            Log("Got KeystoneID: " + KeystoneId);
            // The server wrote the starting record of a social account (its coins, avatar "fb") in the sign-in call.
            Log(result.NewlyCreated ? "(new account)" : "(existing account)");
            SetDisplayName();
            var update = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                [MyPlayerData.LoggedTypeKey] = FacebookType,
                [MyPlayerData.FacebookIDKey] = profile.Id,
            };
            if (result.NewlyCreated) update[MyPlayerData.PlayerName] = profile.Name;
            update[MyPlayerData.PlayerAvatarUrlKey] = profile.Picture.Data.Url;
            SaveSignInData(update);
            if (!result.NewlyCreated) KeepOrSetName(profile.Name, facebook: true);
            Prefs.SetString(LoggedTypeKey, FacebookType);
            Prefs.Save();
            KeepSession();
            GetTidewireToken();
        }, error =>
        {
            Log("Error logging in player with custom ID: " + error.Message + "\n" + error.Details);
            FailSignIn(error.Message, showConnectionLost: true);
        });
    }

    /// <summary>
    /// Signs in again with the session ticket kept by the last e-mail or social sign-in. A ticket the server
    /// refuses (ended by a sign-out elsewhere or a password reset, or run out) is forgotten and
    /// <see cref="StoredSessionRefused"/> is raised: the player signs in again by hand.
    /// </summary>
    public void ResumeStoredSession()
    {
        var ticket = ProtectedCredentials.For(device).Get(ProtectedCredentials.SessionTicketKey);
        if (string.IsNullOrEmpty(ticket))
        {
            FailSignIn("Not signed in", showConnectionLost: false);
            return;
        }
        if (!BeginSignIn()) return;
        _backend.ResumeSession(ticket, result =>
        {
            KeystoneId = result.PlayerId;
            Log("Got KeystoneID: " + KeystoneId);
            Log("(existing account)");
            KeepSession();
            KeepOrSetName(game.nameMy.Length > 0 ? game.nameMy : NameFromEmail(Prefs.GetString(EmailAccountKey)), facebook: false,
                Prefs.GetString(LoggedTypeKey) == EmailType ? EmailType : null);
            GetTidewireToken();
        }, error =>
        {
            Log("Resuming the kept sign-in failed: " + error.Code);
            var refused = error.Code is BackendErrorCodes.NotAuthenticated or BackendErrorCodes.SessionExpired;
            if (refused) ProtectedCredentials.For(device).Delete(ProtectedCredentials.SessionTicketKey);
            FailSignIn(error.Message, showConnectionLost: error.Code is BackendErrorCodes.NetworkError or BackendErrorCodes.Timeout);
            if (refused) StoredSessionRefused?.Invoke();
        });
    }

    /// <summary>Keeps the ticket of the session just made, so the next start resumes it (never a password).</summary>
    private void KeepSession()
    {
        if (_backend.SessionTicket is { Length: > 0 } ticket) ProtectedCredentials.For(device).Set(ProtectedCredentials.SessionTicketKey, ticket);
    }

    /// <summary>
    /// Forgets the backend session of this run. A ticket kept for the next start stays valid on the server
    /// (a lost connection or a failed step signs in again with it); any other session is ended there too.
    /// </summary>
    private void EndBackendSession()
    {
        var kept = ProtectedCredentials.For(device).Get(ProtectedCredentials.SessionTicketKey);
        if (kept is not null && kept == _backend.SessionTicket) _backend.ForgetSession();
        else _backend.SignOut();
    }

    /// <summary>
    /// Reads the own data once: an existing "PlayerName" becomes the own name; without one the account is
    /// given <paramref name="fallback"/> (and, for a social account, the profile picture).
    /// </summary>
    private void KeepOrSetName(string fallback, bool facebook, string? loggedType = null)
    {
        _pendingSignInWork++;
        _backend.GetUserData(KeystoneId, data =>
        {
            _pendingSignInWork--;
            var update = new Dictionary<string, string>();
            // An account whose first writes failed lacks its sign-in kind: opponents read it to tell how to show the seat.
            if (loggedType is not null && !data.ContainsKey(MyPlayerData.LoggedTypeKey)) update[MyPlayerData.LoggedTypeKey] = loggedType;
            if (data.TryGetValue(MyPlayerData.PlayerName, out var name) && name is not null)
                game.nameMy = name.Value;
            else if (fallback.Length > 0)
            {
                update[MyPlayerData.PlayerName] = fallback;
                if (facebook) update[MyPlayerData.AvatarIndexKey] = MyPlayerData.FacebookAvatarIndex;
            }
            if (update.Count > 0) SaveSignInData(update);
        }, error =>
        {
            _pendingSignInWork--;
            Log("Get user data error: " + error.Message);
        });
    }

    /// <summary>
    /// Sends a write of the sign-in. The own record is read only after every such write has been answered:
    /// requests travel side by side, and a read that overtook the initial set would load an account
    /// without coins.
    /// </summary>
    private void SaveSignInData(IReadOnlyDictionary<string, string> update)
    {
        _pendingSignInWork++;
        _backend.UpdateUserData(update, UserDataPermission.Public, () =>
        {
            _pendingSignInWork--;
            Log("Data updated successfull ");
        }, error =>
        {
            _pendingSignInWork--;
            Log("Data updated error " + error.Message);
        });
    }

    /// <summary>The backend display name is the player id; the name players see is "PlayerName".</summary>
    private void SetDisplayName() =>
        _backend.UpdateTitleDisplayName(KeystoneId,
            _ => Log("Title Display name updated successfully"),
            error => Log("Title Display name updated error: " + error.Code));

    /// <summary>"Guest" and six digits, each 0 to 8.</summary>
    private string GuestName()
    {
        var digits = new char[6];
        for (var i = 0; i < digits.Length; i++) digits[i] = (char)('0' + device.Random.Range(0, 9));
        return "Guest" + new string(digits);
    }

    private bool BeginSignIn()
    {
        if (IsSigningIn || IsSignedIn)
        {
            Log("Sign-in already under way");
            return false;
        }
        IsSigningIn = true;
        return true;
    }

    /// <summary>A step of the sign-in failed: nothing is connected, the sign-in screen offers its choice again.</summary>
    private void FailSignIn(string message, bool showConnectionLost)
    {
        // Whatever this sign-in had opened goes with it, so the next try starts clean.
        device.Routines.StopAll(this);
        device.Timers.CancelAll(this);
        DropConnections();
        IsSigningIn = false;
        KeystoneId = "";
        EndBackendSession();
        if (showConnectionLost) ConnectionLostController.Instance?.showDialog();
        SignInFailed?.Invoke(message);
    }

    private GameManager game => GameManager.Instance;

    // ---- Token, connections and the own record -------------------------------------------------------

    /// <summary>Asks the backend for the token that vouches for this player to the rooms service.</summary>
    public void GetTidewireToken() =>
        _backend.GetRoomsToken(StaticStrings.TidewireAppID.Trim(), OnTidewireAuthenticationSuccess, error =>
        {
            Log("Keystone Error: " + error.Message);
            FailSignIn(error.Message, showConnectionLost: false);
        });

    /// <summary>Connects rooms (nickname = player id) and chat with the token, and loads the own record.</summary>
    public void OnTidewireAuthenticationSuccess(string token)
    {
        Log("Rooms token received");
        authToken = token;
        var client = services.NewRoomsClient();
        rooms = client;
        client.BackgroundTimeout = StaticStrings.tidewireDisconnectTimeoutLong;
        client.NickName = KeystoneId;
        client.ConnectedToMaster += OnConnectedToMaster;
        client.JoinedLobby += OnJoinedLobby;
        client.LeftLobby += OnLeftLobby;
        client.Disconnected += OnRoomsDisconnected;
        AttachMatchmaking(client);
        UseOnlineTable();
        if (!client.Connect(services.RoomsSettings(KeystoneId, token, GameVersion)))
        {
            Log("Keystone Error: the rooms service address is not usable");
            FailSignIn("Network Not Available", showConnectionLost: true);
            return;
        }
        getPlayerDataRequest();
        ConnectToChat();
    }

    /// <summary>Makes this session's rooms client the one the match scene plays on (again after an offline table).</summary>
    public void UseOnlineTable()
    {
        if (rooms is null) return;
        device.Register(rooms);
        MatchRoomLayer.For(device).Attach(rooms);
        var settings = device.Find<GameSceneSettings>() ?? device.Register(new GameSceneSettings());
        settings.SettlesCoins = true;
        settings.LocalPlayerId = KeystoneId;
        settings.Autoplay = device.Find<ScriptedRun>()?.Autoplay ?? false;
        // An offline table seats the player under a name and picture of its own.
        if (game.myPlayerData.IsLoaded) PlayerRecordHost.SetOwnAvatarAndName(game.myPlayerData.GetAvatarIndex(), game.myPlayerData.GetPlayerName(),
            game.myPlayerData.GetValue(MyPlayerData.PlayerAvatarUrlKey));
    }

    /// <summary>Loads the own record into the game state, then opens the menu once master and lobby both hold.</summary>
    public void getPlayerDataRequest() => device.Routines.Start(this, LoadRecordAfterSignInWrites());

    private IEnumerator<Wait> LoadRecordAfterSignInWrites()
    {
        if (_pendingSignInWork > 0) yield return Wait.Until(() => _pendingSignInWork <= 0);
        Log("Get player data request!!");
        _backend.GetUserData(KeystoneId, data =>
        {
            game.myPlayerData = new MyPlayerData(data, myData: true);
            Log("Get player data request finish!!");
            device.Routines.Start(this, OpenMenuWhenInLobby());
        }, error =>
        {
            Log("Data updated error " + error.Message);
            FailSignIn(error.Message, showConnectionLost: true);
        });
    }

    private IEnumerator<Wait> OpenMenuWhenInLobby()
    {
        while (!(isInMaster && isInLobby)) yield return Wait.Seconds(MenuCheckInterval);
        IsSigningIn = false;
        IsSignedIn = true;
        showMenu();
    }

    /// <summary>Opens the menu scene.</summary>
    public void showMenu() => device.Scenes.Load(MenuSceneName);

    private void OnConnectedToMaster()
    {
        isInMaster = true;
        Log("Connected to master");
        // Until the service answers, engine time holds for a runner that jumps between timers.
        if (rooms?.JoinLobby() == true) _lobbyAnswer ??= device.BeginExternalWork();
    }

    private void OnJoinedLobby()
    {
        Log("Joined lobby");
        isInLobby = true;
        EndLobbyWait();
    }

    private void EndLobbyWait()
    {
        _lobbyAnswer?.Dispose();
        _lobbyAnswer = null;
    }

    private void OnLeftLobby() => isInLobby = false;

    // Room handlers of the matchmaking part; empty until it is built.
    partial void AttachMatchmaking(IRoomsClient client);

    partial void DetachMatchmaking(IRoomsClient client);

    // ---- Account operations ----------------------------------------------------------------------------

    /// <summary>
    /// The menu's link button: the social sign-in dialog opens, and once the player is signed in there the
    /// social account is linked to this one (<see cref="LinkFacebookAccount"/>). Cancelling links nothing.
    /// </summary>
    public void StartSocialLink() => Publisher.FacebookHandler_Quillon.For(device).LoginOnce(LinkFacebookAccount);

    /// <summary>Attaches the current social sign-in to this account and pays the link bonus once per link.</summary>
    public void LinkFacebookAccount()
    {
        if (socialProfile is not { } profile || socialAccessToken.Length == 0)
        {
            Log("Error linking facebook account: not signed in to the social network");
            return;
        }
        _backend.LinkSocialAccount(socialAccessToken, true, () =>
        {
            Account.Save(new Dictionary<string, string>
            {
                [MyPlayerData.LoggedTypeKey] = FacebookType,
                [MyPlayerData.FacebookIDKey] = profile.Id,
                [MyPlayerData.PlayerAvatarUrlKey] = profile.Picture.Data.Url,
                [MyPlayerData.PlayerName] = game.nameMy,
                [MyPlayerData.AvatarIndexKey] = MyPlayerData.FacebookAvatarIndex,
            },
            // The server pays the link bonus, once for each account. It follows the save: side by side, the
            // bonus changed the record under the save's precondition and sent it round again.
            done: () => Account.Grant(GrantKind.SocialLinkBonus, key: "link-bonus:" + KeystoneId,
                done: granted => Log("Link bonus: " + granted.CoinsDelta + " coins"), refused: error => Log("Link bonus not paid: " + error.Code)));
            Prefs.SetString(LoggedTypeKey, FacebookType);
            Prefs.Save();
            // The next start resumes this session instead of signing in as the guest.
            KeepSession();
            game.avatarMy = game.facebookAvatar;
            FacebookLinked?.Invoke();
        }, error =>
        {
            Log("Error linking facebook account: " + error.Message + "\n" + error.Details);
            ConnectionLostController.Instance?.showDialog();
        });
    }

    // ---- Sign-out and reset --------------------------------------------------------------------------

    /// <summary>
    /// The menu's sign-out. A guest account lives only in this installation's preferences, which sign-out
    /// deletes, so a guest is asked first; other accounts sign out at once.
    /// </summary>
    public void RequestSignOut()
    {
        if (Prefs.GetString(LoggedTypeKey) != GuestType)
        {
            SignOutAndForget();
            return;
        }
        MessageDialog.Show(device, "GuestSignOut", "Sign out of the guest account?",
            "A guest account is kept only on this computer. After signing out it cannot be recovered: its coins and statistics are lost.",
            ("CANCEL", MessageDialog.Neutral, null), ("SIGN OUT", MessageDialog.Danger, SignOutAndForget));
    }

    /// <summary>Sign-out from the menu: the session ends and every preference and stored secret of this installation is deleted.</summary>
    public void SignOutAndForget()
    {
        // The installation stays the same one: its install count and analytics install id outlive the account.
        var kept = InstallationKeys.Where(Prefs.HasKey).Select(k => (Key: k, Value: Prefs.GetString(k))).ToList();
        Prefs.DeleteAll();
        foreach (var (key, value) in kept) Prefs.SetString(key, value);
        Prefs.Save();
        ProtectedCredentials.For(device).DeleteAll();
        device.Find<INotificationScheduler>()?.CancelAll();
        Log("Signed out");
        switchUser();
    }

    /// <summary>Preferences of the installation rather than the account, kept by a sign-out.</summary>
    public static readonly string[] InstallationKeys = [Publisher.TrackInstallsHandler.CountedKey, Publisher.EmberAnalyticsHandler_Quillon.InstallIdKey];

    /// <summary>Ends the session and returns to the sign-in scene.</summary>
    public void switchUser()
    {
        _leaving = true;
        ResetSession();
        device.Scenes.Load(LoginSceneName);
    }

    private void OnRoomsDisconnected(DisconnectCause cause, string reason)
    {
        if (_leaving) return;
        Log("Disconnected from tidewire");
        Log("Rooms connection ended: " + cause + " " + reason);
        if (!IsSignedIn)
        {
            // Refused or dropped before the menu opened: a failed sign-in, still on the sign-in screen. A
            // refusal must not sign in again and again by itself.
            FailSignIn(reason, showConnectionLost: true);
            return;
        }
        _leaving = true;
        ResetSession();
        // The sign-in scene signs in again by itself (the player signed in before); the window says why.
        ReconnectWindowController.Show(device, cause);
        device.Scenes.Load(LoginSceneName);
    }

    private void DropConnections()
    {
        EndLobbyWait();
        if (rooms is { } client)
        {
            client.ConnectedToMaster -= OnConnectedToMaster;
            client.JoinedLobby -= OnJoinedLobby;
            client.LeftLobby -= OnLeftLobby;
            client.Disconnected -= OnRoomsDisconnected;
            DetachMatchmaking(client);
            MatchRoomLayer.For(device).Detach();
            if (device.Find<IRoomsClient>() == client) device.Unregister<IRoomsClient>();
            services.Release(client);
            rooms = null;
        }
        if (chatClient is { } chat)
        {
            DetachChat(chat);
            services.Release(chat);
            chatClient = null;
        }
        isInLobby = isInMaster = false;
    }

    /// <summary>Drops this manager and everything of the session: connections, clients, the match state.</summary>
    private void ResetSession()
    {
        device.StopAllOf(this);
        DropConnections();
        EndBackendSession();
        services.Social.SignOut();
        IsSignedIn = false;
        IsSigningIn = false;
        ConnectionLostController.Instance?.destroy();
        var game = GameManager.Instance;
        game.avatarMy = "";
        game.myPlayerData = new MyPlayerData();
        game.roomOwner = false;
        game.resetAllData();
        if (ReferenceEquals(game.keystoneManager, this)) game.keystoneManager = null;
        device.Unregister(this);
    }

    /// <summary>Removes the manager without touching the session (scene cleanup).</summary>
    public void destroy() => ResetSession();
}

/// <summary>Scheduled local notifications, cleared at sign-out (made by the notifications part).</summary>
public interface INotificationScheduler
{
    void CancelAll();
}
