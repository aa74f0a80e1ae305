using System.Globalization;
using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Match.Panels;
using Dicewood.Services.Backend;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Online;

/// <summary>
/// The room side of the backend manager: the lobby entry, public tables found by their "m" value or
/// created, the wait for other humans and the computer players after it, private rooms by code, and the
/// joins, leaves and master changes while seats fill. It lives on the device across scenes; the lobby
/// screen registers itself as <see cref="Lobby"/> while it exists.
/// </summary>
public sealed partial class RoomMatchmaker
{
    public const string StartGameWithBotsTimer = "StartGameWithBots";
    public const string AddBotsTimer = "AddBots";
    public const string StartGameSceneTimer = "startGameScene";
    public const string CancelMatchingTimer = "cancelMatching";
    private const string WaitForLobbyTimer = "waitForLobby";
    private const string AddBotTimer = "AddBot";

    public const string ModeKey = "m";
    public const string ListedOnlyKey = "v";
    public const string BotSequenceKey = "bt";
    public const string FirstPlayerKey = "fp";
    public const string PrivateStakeKey = "pc";
    /// <summary>The rules of a private room, by mode name: a joiner plays the room's, not its own.</summary>
    public const string PrivateModeKey = "pm";
    public const string BotIdPrefix = PlayerObject.BotIdMarker;
    public const string MissingOpponentName = "Guest857643";

    /// <summary>Seconds between the room's close and the computer players' arrival.</summary>
    public const double BotsDelaySeconds = 3;
    /// <summary>Seconds between the start and the match scene.</summary>
    public const double StartDelaySeconds = 3;
    private const double LobbyPollSeconds = 0.05;
    /// <summary>Failed creations in a row before the player is told; each retry goes out at once.</summary>
    private const int MaxCreateAttempts = 5;

    private readonly Device _device;
    private IRoomsClient? _rooms;
    private IBackendClient? _backend;
    // Bumped whenever the room is left, so user data that arrives afterwards fills no slot.
    private int _roomGeneration;
    private int _createAttempts;
    private RoomOptions? _pendingPublicOptions;

    /// <summary>Connected to the rooms service's master server.</summary>
    public bool isInMaster;
    /// <summary>Inside the default lobby.</summary>
    public bool isInLobby;
    /// <summary>This client created the room it is in.</summary>
    public bool roomOwner;

    /// <summary>Join the lobby on each master connection; false when the sign-in does it.</summary>
    public bool JoinsLobby = true;

    /// <summary>The lobby screen while it exists (it registers itself).</summary>
    public ILobbyView? Lobby { get; set; }

    /// <summary>Coins below the stake of the table asked for: the menu shows the not-enough-coins dialog.</summary>
    public event Action? NotEnoughCoins;

    /// <summary>A private code that names no room: the menu shows the failed-join dialog.</summary>
    public event Action? PrivateCodeNotFound;

    private RoomMatchmaker(Device device) => _device = device;

    public static RoomMatchmaker For(Device device)
    {
        if (device.TryGet<RoomMatchmaker>(out var matchmaker)) return matchmaker;
        return device.Register(new RoomMatchmaker(device));
    }

    /// <summary>The current device's matchmaker, or null when the online layer has not set one up.</summary>
    public static RoomMatchmaker? Instance => Device.CurrentInstance<RoomMatchmaker>();

    public IRoomsClient? Rooms => _rooms;

    /// <summary>Both the master connection and the lobby hold: requests may go out and the menu may open.</summary>
    public bool IsReady => isInMaster && isInLobby;

    private GameManager Game => _device.Find<GameManager>() ?? _device.Register(new GameManager());

    private void Log(string line) => _device.Log.Info(line);

    /// <summary>
    /// Listens to <paramref name="rooms"/> (replacing an earlier client) and reads opponents' data through
    /// <paramref name="backend"/>. The match events of the room go to <see cref="MatchRoomLayer"/> as well.
    /// </summary>
    public void Attach(IRoomsClient rooms, IBackendClient? backend)
    {
        Detach();
        _rooms = rooms;
        _backend = backend;
        rooms.ConnectedToMaster += OnConnectedToMaster;
        rooms.JoinedLobby += OnJoinedLobby;
        rooms.LeftLobby += OnLeftLobby;
        rooms.Disconnected += OnDisconnected;
        rooms.JoinRandomFailed += OnJoinRandomFailed;
        rooms.CreatedRoom += OnCreatedRoom;
        rooms.CreateRoomFailed += OnCreateRoomFailed;
        rooms.JoinedRoom += OnJoinedRoom;
        rooms.JoinRoomFailed += OnJoinRoomFailed;
        rooms.RoomByNameAnswered += OnRoomByName;
        rooms.LeftRoom += OnLeftRoom;
        rooms.PlayerEnteredRoom += OnPlayerEnteredRoom;
        rooms.PlayerLeftRoom += OnPlayerLeftRoom;
        rooms.MasterClientSwitched += OnMasterClientSwitched;
        rooms.RoomPropertiesChanged += OnRoomPropertiesChanged;
        rooms.EventReceived += OnEvent;
        MatchRoomLayer.For(_device).Attach(rooms);
        // A client that is already in the lobby when it is handed over counts as ready.
        isInMaster = rooms.IsConnected;
        isInLobby = rooms.InLobby;
        if (JoinsLobby && isInMaster && !isInLobby && rooms.State == RoomsClientState.ConnectedToMaster) rooms.JoinLobby();
    }

    public void Detach()
    {
        _joinWhenLeft = null;
        CancelTimers();
        if (_rooms is not { } rooms) return;
        rooms.ConnectedToMaster -= OnConnectedToMaster;
        rooms.JoinedLobby -= OnJoinedLobby;
        rooms.LeftLobby -= OnLeftLobby;
        rooms.Disconnected -= OnDisconnected;
        rooms.JoinRandomFailed -= OnJoinRandomFailed;
        rooms.CreatedRoom -= OnCreatedRoom;
        rooms.CreateRoomFailed -= OnCreateRoomFailed;
        rooms.JoinedRoom -= OnJoinedRoom;
        rooms.JoinRoomFailed -= OnJoinRoomFailed;
        rooms.RoomByNameAnswered -= OnRoomByName;
        _lookups.Clear();
        rooms.LeftRoom -= OnLeftRoom;
        rooms.PlayerEnteredRoom -= OnPlayerEnteredRoom;
        rooms.PlayerLeftRoom -= OnPlayerLeftRoom;
        rooms.MasterClientSwitched -= OnMasterClientSwitched;
        rooms.RoomPropertiesChanged -= OnRoomPropertiesChanged;
        rooms.EventReceived -= OnEvent;
        _rooms = null;
        _backend = null;
        isInMaster = isInLobby = false;
    }

    /// <summary>Cancels every pending wait, computer-player fill and start of this table.</summary>
    public void CancelTimers() => _device.Timers.CancelAll(this);

    // ---- lobby entry -----------------------------------------------------------------------------

    private void OnConnectedToMaster()
    {
        isInMaster = true;
        if (!JoinsLobby) return;
        Log("Connected to master");
        _rooms?.JoinLobby();
    }

    private void OnJoinedLobby()
    {
        if (JoinsLobby) Log("Joined lobby");
        isInLobby = true;
    }

    private void OnLeftLobby() => isInLobby = false;

    private void OnDisconnected(DisconnectCause cause, string reason)
    {
        // The answers will not come: the connection-lost flow takes over.
        _lookups.Clear();
        isInMaster = isInLobby = false;
        roomOwner = false;
        _rejoining = null;
        CancelTimers();
        _roomGeneration++;
    }

    /// <summary>Runs <paramref name="request"/> once master and lobby both hold, testing every 0.05 s.</summary>
    private void WhenReady(Action request)
    {
        if (IsReady)
        {
            _device.Timers.Cancel(this, WaitForLobbyTimer);
            request();
            return;
        }
        _device.Timers.Arm(this, WaitForLobbyTimer, LobbyPollSeconds, () => WhenReady(request));
    }

    // ---- public tables ---------------------------------------------------------------------------

    /// <summary>The "m" value of the current setup: mode name, type name and stake (ClassicTwoPlayer500).</summary>
    public static string TableFilter(MyGameMode mode, MyGameType type, int stake) =>
        mode.ToString() + type + stake.ToString(CultureInfo.InvariantCulture);

    private string CurrentFilter => TableFilter(Game.mode, Game.type, Game.payoutCoins);

    /// <summary>
    /// Looks for a public table of the current mode, type and stake, creating one when none is open.
    /// Refused (false, <see cref="NotEnoughCoins"/>) when the player's coins are below the stake.
    /// </summary>
    public bool JoinRoomAndStartGame()
    {
        if (!HasCoinsFor(Game.payoutCoins)) return false;
        _createAttempts = 0;
        TryToJoinRandomRoom(new Dictionary<string, WireValue> { [ModeKey] = CurrentFilter });
        return true;
    }

    public void TryToJoinRandomRoom(IReadOnlyDictionary<string, WireValue> filter) =>
        WhenReady(() => _rooms?.JoinRandomRoom(filter));

    public void TryToCreateGameAfterFailedToJoinRandom(RoomOptions options) =>
        WhenReady(() => _rooms?.CreateRoom(null, options));

    private void OnJoinRandomFailed(short code, string message)
    {
        var game = Game;
        BotSequence.Generate(_device.Random, game.botDiceValues, game.botDelays, game.playerTime);
        var options = new RoomOptions
        {
            MaxPlayers = game.requiredPlayers,
            CustomProperties = new Dictionary<string, WireValue>
            {
                [ModeKey] = CurrentFilter,
                [BotSequenceKey] = BotSequenceText.Format(game.botDiceValues, game.botDelays),
                [FirstPlayerKey] = _device.Random.Range(0, game.requiredPlayers),
            },
            LobbyListedKeys = [ModeKey, ListedOnlyKey],
        };
        _pendingPublicOptions = options;
        Log("Create Room: " + game.mode + game.type + game.payoutCoins.ToString(CultureInfo.InvariantCulture));
        TryToCreateGameAfterFailedToJoinRandom(options);
    }

    private void OnCreatedRoom()
    {
        Log("OnCreatedRoom");
        _createAttempts = 0;
        roomOwner = true;
        var game = Game;
        game.roomOwner = true;
        game.currentPlayersCount = 1;
        var name = _rooms?.CurrentRoom?.Name ?? "";
        game.privateRoomID = name;
        Lobby?.updateRoomID(name);
    }

    private void OnCreateRoomFailed(short code, string message)
    {
        Log("Failed to create room");
        if (++_createAttempts >= MaxCreateAttempts)
        {
            Lobby?.ShowJoinFailed(message);
            return;
        }
        // A failed private room gets a new code; a failed public table is looked for again.
        if (Game.type == MyGameType.Private) CreatePrivateRoom(resetAttempts: false);
        else if (_pendingPublicOptions is { } options) TryToCreateGameAfterFailedToJoinRandom(options);
    }

    private void OnJoinedRoom()
    {
        if (_rooms?.CurrentRoom is not { } room) return;
        if (_rejoining is not null)
        {
            OnRejoinedRoom(room);
            return;
        }
        var game = Game;
        Log("OnJoinedRoom");
        if (room.CustomProperties.TryGetValue(BotSequenceKey, out var bt) && bt.Kind == WireValueKind.Text
            && !BotSequenceText.TryParse(bt.Text, game.botDiceValues, game.botDelays))
            Log("Room's computer-player sequence is damaged; keeping this device's own");
        game.firstPlayerInGame = room.CustomProperties.TryGetValue(FirstPlayerKey, out var fp) && fp.Kind == WireValueKind.Int
            && fp.Int >= 0 && fp.Int < Math.Max(1, game.requiredPlayers) ? fp.Int : 0;
        Log("Players in room " + room.PlayerCount);
        game.currentPlayersCount = 1;
        Lobby?.setCancelButton();
        if (room.PlayerCount == 1)
        {
            game.roomOwner = true;
            WaitForNewPlayer();
        }
        else if (room.PlayerCount >= game.requiredPlayers)
        {
            CloseRoom();
        }
        if (game.type == MyGameType.Private && ReadMode(room.CustomProperties) is { } mode && mode != game.mode)
        {
            Log("Private room mode: " + mode);
            game.mode = mode;
        }
        Lobby?.ShowTable();
        if (roomOwner) return;
        Lobby?.setBackButton(false);
        foreach (var other in _rooms.OtherPlayers) TakeSlot(other.NickName);
    }

    private void OnJoinRoomFailed(short code, string message)
    {
        Log("Failed to join room");
        if (_rejoining is not null)
        {
            EndRejoin(failed: true);
            return;
        }
        if (Game.type == MyGameType.Private)
        {
            Lobby?.ShowJoinFailed(message);
            return;
        }
        // The table filled or closed meanwhile: look for another one.
        Lobby?.ReopenForSearch();
        TryToJoinRandomRoom(new Dictionary<string, WireValue> { [ModeKey] = CurrentFilter });
    }

    private void OnLeftRoom()
    {
        Log("OnLeftRoom called");
        _rejoining = null;
        CancelTimers();
        _roomGeneration++;
        roomOwner = false;
        var game = Game;
        game.roomOwner = false;
        game.resetAllData();
        if (_joinWhenLeft is { } join)
        {
            _joinWhenLeft = null;
            join();
        }
    }

    /// <summary>A join asked for while in a room, sent once that room is left.</summary>
    private Action? _joinWhenLeft;

    private void OnRoomPropertiesChanged(IReadOnlyDictionary<string, WireValue> changed) =>
        Log("Custom properties changed: " + _device.Time.ToString("0.###", CultureInfo.InvariantCulture));

    /// <summary>Leaves the current room; every wait, computer-player fill and start of it is cancelled first.</summary>
    public void LeaveRoom()
    {
        CancelTimers();
        _roomGeneration++;
        _rooms?.LeaveRoom();
    }

    private void CloseRoom()
    {
        if (_rooms is not { InRoom: true } rooms) return;
        rooms.SetRoomOpen(false);
        rooms.SetRoomVisible(false);
    }

    /// <summary>The mode a private room names ("pm"), or null for a room of an older build that names none.</summary>
    public static MyGameMode? ReadMode(IReadOnlyDictionary<string, WireValue> properties) =>
        properties.TryGetValue(PrivateModeKey, out var pm) && pm.Kind == WireValueKind.Text
        && Enum.TryParse<MyGameMode>(pm.Text, out var mode) && Enum.IsDefined(mode) && !int.TryParse(pm.Text, out _)
            ? mode : null;

    private bool HasCoinsFor(int stake)
    {
        if (Game.myPlayerData.GetCoins() >= stake) return true;
        Log("Not enough coins for the stake " + stake.ToString(CultureInfo.InvariantCulture));
        NotEnoughCoins?.Invoke();
        return false;
    }
}
