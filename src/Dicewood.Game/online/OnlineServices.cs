using Dicewood.Engine;
using Dicewood.Services;
using Dicewood.Services.Backend;
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Online;

/// <summary>
/// The game server this device plays on: its address, and the clients of its backend, social network,
/// rooms and chat services. Registered on the device for the whole run. Every client's completions wake the
/// device and run on its main thread; while a call is in flight the device counts it as outside work, so a
/// headless runner holds engine time until the answer is in rather than racing its timers ahead.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    private readonly Device _device;
    private readonly HttpClient _http;
    private readonly CallbackQueue _callbacks;
    private readonly HttpBackendClient _backend;
    private readonly HttpSocialClient _social;
    private readonly List<WebSocketRoomsClient> _rooms = [];
    private readonly List<WebSocketChatClient> _chats = [];
    private readonly Random _random;
    private IDisposable? _busy;
    private Task? _wakeWhenIdle;
    private int _socialInFlight;

    /// <param name="serverUrl">The server's root address, for example http://127.0.0.1:5080.</param>
    /// <param name="embedded">True when this program started the server itself.</param>
    public OnlineServices(Device device, string serverUrl, bool embedded)
    {
        _device = device;
        ServerUrl = serverUrl.TrimEnd('/');
        IsEmbedded = embedded;
        _http = new HttpClient { BaseAddress = new Uri(ServerUrl + "/") };
        _callbacks = NewQueue();
        _random = new Random(device.Random.Range(0, int.MaxValue));
        _backend = new HttpBackendClient(_http, _callbacks, StaticStrings.KeystoneTitleID);
        _social = new HttpSocialClient(_http, _callbacks);
        // Profile pictures come from this server's social provider.
        Game.Social.SocialPictures.For(device, ServerUrl);
        Account = new PlayerAccount(device, _backend, _backend);
        // The match scene is built with it: a match played for coins asks the account for its stake and result.
        device.Register<Match.Payout.IMatchCoins>(Account);
        device.Register<Match.Flow.IMatchPlayers>(new BackendMatchPlayers(device, _backend));
        device.AddUpdate(this, Service);
    }

    public string ServerUrl { get; }

    /// <summary>The server runs inside this program (started with it, stopped when the window closes).</summary>
    public bool IsEmbedded { get; }

    /// <summary>The text key of the settings' line about the server in use; its argument is <see cref="ServerUrl"/>.</summary>
    public string DescriptionKey => IsEmbedded ? "Built-in server {0}" : "Server {0}";

    public IBackendClient Backend => _backend;

    /// <summary>The coin operations of the signed-in player (the server decides every amount).</summary>
    public IEconomyClient Economy => _backend;

    /// <summary>The leaderboards and achievements the backend keeps from match results.</summary>
    public IGameServicesClient GameServices => _backend;
    /// <summary>The one owner of the signed-in player's record on this device.</summary>
    public PlayerAccount Account { get; }

    /// <summary>The sign-in screen has told the player that the start-up probe found no server (once a run).</summary>
    public bool ProbeFailureShown { get; set; }

    public ISocialClient Social => new CountedSocial(this);

    /// <summary>The page of the server's site at <paramref name="path"/> (for example "pages/terms").</summary>
    public string PageUrl(string path) => ServerUrl + "/" + path.TrimStart('/');

    /// <summary>A new rooms connection to this server, serviced by its owner each frame.</summary>
    public IRoomsClient NewRoomsClient()
    {
        var client = new WebSocketRoomsClient(_device.WallClock, _random, NewQueue());
        _rooms.Add(client);
        return client;
    }

    public IChatClient NewChatClient()
    {
        var client = new WebSocketChatClient(_device.WallClock, _random, NewQueue());
        _chats.Add(client);
        return client;
    }

    /// <summary>Closes a client made here and forgets it.</summary>
    public void Release(object client)
    {
        switch (client)
        {
            case WebSocketRoomsClient rooms when _rooms.Remove(rooms):
                rooms.Disconnect();
                break;
            case WebSocketChatClient chat when _chats.Remove(chat):
                chat.Disconnect();
                break;
        }
    }

    /// <summary>The settings of a rooms connection for <paramref name="userId"/> with its rooms token.</summary>
    public RoomsConnectSettings RoomsSettings(string userId, string token, string gameVersion) => new()
    {
        ServerUrl = ServerUrl,
        AppId = StaticStrings.TidewireAppID.Trim(),
        GameVersion = gameVersion,
        UserId = userId,
        Token = token,
    };

    private CallbackQueue NewQueue() => new(() => _device.Post(Wake));

    private static void Wake() { }

    private void Service()
    {
        _callbacks.Service(e => _device.Log.Error("Online callback failed: " + e));
        UpdateBusy();
    }

    /// <summary>Holds engine time while a call or a connection step is on its way, and lets it go once none is.</summary>
    public void UpdateBusy()
    {
        var backendIdle = _backend.WhenIdle();
        // The backend posts its answer a moment before it counts itself idle: a runner that holds engine
        // time while work is out would not run this check again, so going idle wakes the device.
        if (!backendIdle.IsCompleted && _wakeWhenIdle != backendIdle)
        {
            _wakeWhenIdle = backendIdle;
            backendIdle.ContinueWith(_ => _device.Post(Wake), TaskScheduler.Default);
        }
        var busy = !backendIdle.IsCompleted || Volatile.Read(ref _socialInFlight) > 0
            || _rooms.Exists(r => r.State is RoomsClientState.Connecting or RoomsClientState.Joining or RoomsClientState.Leaving or RoomsClientState.Disconnecting)
            || _chats.Exists(c => c.State is ChatClientState.Connecting or ChatClientState.Disconnecting);
        if (busy && _busy is null) _busy = _device.BeginExternalWork();
        else if (!busy && _busy is not null)
        {
            _busy.Dispose();
            _busy = null;
        }
    }

    public void Dispose()
    {
        _device.RemoveUpdates(this);
        foreach (var r in _rooms) r.Dispose();
        foreach (var c in _chats) c.Dispose();
        _rooms.Clear();
        _chats.Clear();
        _busy?.Dispose();
        _busy = null;
        _http.Dispose();
    }

    /// <summary>The social client, counting its calls in flight as outside work.</summary>
    private sealed class CountedSocial(OnlineServices owner) : ISocialClient
    {
        public string? AccessToken => owner._social.AccessToken;

        public SocialUserInfo? Me => owner._social.Me;

        public void SignOut() => owner._social.SignOut();

        public void SignIn(string name, string password, Action<SocialUserInfo> onSuccess, Action<BackendError> onError)
        {
            Interlocked.Increment(ref owner._socialInFlight);
            owner._social.SignIn(name, password, Done(onSuccess), Done(onError));
        }

        public void Resume(string accessToken, Action<SocialUserInfo> onSuccess, Action<BackendError> onError)
        {
            Interlocked.Increment(ref owner._socialInFlight);
            owner._social.Resume(accessToken, Done(onSuccess), Done(onError));
        }

        public void GetFriends(Action<IReadOnlyList<SocialUserInfo>> onSuccess, Action<BackendError> onError) =>
            Counted(onSuccess, onError, (ok, fail) => owner._social.GetFriends(ok, fail));

        public void GetInvitableFriends(Action<IReadOnlyList<SocialUserInfo>> onSuccess, Action<BackendError> onError) =>
            Counted(onSuccess, onError, (ok, fail) => owner._social.GetInvitableFriends(ok, fail));

        public void AddFriend(string? socialId, string? name, Action onSuccess, Action<BackendError> onError) =>
            Counted<bool>(_ => onSuccess(), onError, (ok, fail) => owner._social.AddFriend(socialId, name, () => ok(true), fail));

        public void RemoveFriend(string socialId, Action onSuccess, Action<BackendError> onError) =>
            Counted<bool>(_ => onSuccess(), onError, (ok, fail) => owner._social.RemoveFriend(socialId, () => ok(true), fail));

        public void SendAppRequest(IReadOnlyList<string> to, string message, string data, Action<SocialAppRequestSent> onSuccess, Action<BackendError> onError) =>
            Counted(onSuccess, onError, (ok, fail) => owner._social.SendAppRequest(to, message, data, ok, fail));

        public void GetAppRequests(Action<SocialAppRequests> onSuccess, Action<BackendError> onError) =>
            Counted(onSuccess, onError, (ok, fail) => owner._social.GetAppRequests(ok, fail));

        public void DeleteAppRequest(string requestId, Action onSuccess, Action<BackendError> onError) =>
            Counted<bool>(_ => onSuccess(), onError, (ok, fail) => owner._social.DeleteAppRequest(requestId, () => ok(true), fail));

        private void Counted<T>(Action<T> onSuccess, Action<BackendError> onError, Action<Action<T>, Action<BackendError>> call)
        {
            Interlocked.Increment(ref owner._socialInFlight);
            call(Done(onSuccess), Done(onError));
        }

        private Action<T> Done<T>(Action<T> then) => value =>
        {
            Interlocked.Decrement(ref owner._socialInFlight);
            then(value);
        };
    }
}
