using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;
using Dicewood.Services;
using Dicewood.Services.Backend;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Tests.Online;

/// <summary>
/// A signed-in guest on its own device against the real server: backend and rooms clients, the
/// matchmaker, the lobby screen on a bare node and the match scene (playing by itself). The sign-in is
/// the short path a test needs: a new account with the initial data, the rooms token, the own record.
/// </summary>
internal sealed partial class OnlineGuest : IDisposable
{
    public readonly Device device;
    public readonly HttpBackendClient backend;
    public readonly WebSocketRoomsClient socket;
    public readonly CountingRooms rooms;
    public readonly RoomMatchmaker matchmaker;
    public readonly ControlAvatars lobby;
    private readonly CallbackQueue _backendQueue;
    private readonly CallbackQueue _roomsQueue;
    public string PlayerId { get; private set; } = "";
    public double? SceneLoadedAt { get; private set; }
    public double? JoinedRoomAt { get; private set; }
    public string? RoomName { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>The match scene has given its first turn.</summary>
    public bool Started => SceneLoadedAt != null && device.TryGet<GameScene>(out var match) && match.gui.AllPlayersReady;
    public int NotEnoughCoins { get; private set; }

    public OnlineGuest(LoopbackBackend server, ulong seed)
    {
        device = new Device(new DeviceOptions { Seed = seed });
        (backend, _backendQueue) = server.NewClient();
        _roomsQueue = new CallbackQueue();
        socket = new WebSocketRoomsClient(TimeProvider.System, new Random((int)seed), _roomsQueue) { KeepAliveInterval = TimeSpan.FromSeconds(1) };
        rooms = new CountingRooms(socket);
        // The service's own notices (actor 0) were raised by no guest: they are not what a guest's count waits for.
        rooms.EventReceived += e => { if (e.Sender != 0) rooms.Received++; };
        // The test steps game time much faster than real time; the connection must not count it as a pause.
        rooms.BackgroundTimeout = 600;
        device.Register<Dicewood.Game.Match.Payout.IMatchCoins>(new PlayerAccount(device, backend, backend));
        device.Register<Dicewood.Game.Match.Flow.IMatchPlayers>(new BackendMatchPlayers(device, backend));
        device.Register<IRoomsClient>(rooms);
        device.AddUpdate(this, () =>
        {
            _backendQueue.Service();
            rooms.Service();
        });
        using var scope = device.Enter();
        GameScene.Register(device);
        device.Register(new GameSceneSettings { Autoplay = true, AutoplayThinkSeconds = 0.2 });
        matchmaker = RoomMatchmaker.For(device);
        matchmaker.Attach(rooms, backend);
        matchmaker.NotEnoughCoins += () => NotEnoughCoins++;
        var menu = device.Screen.Add(new Node("Menu"));
        menu.Stretch();
        lobby = new ControlAvatars(device, menu, matchmaker);
        rooms.JoinedRoom += () =>
        {
            JoinedRoomAt = device.Time;
            RoomName = rooms.CurrentRoom?.Name;
        };
        device.Scenes.Loaded += scene =>
        {
            if (scene.Name != GameScene.Name) return;
            SceneLoadedAt = device.Time;
            // The menu scene, and its lobby with it, would be gone now: nothing of it covers the match.
            lobby.matchPlayersCanvas.Active = false;
            device.Get<GameScene>().gui.FinishWindowOpened += () => Finished = true;
        };
    }

    public GameManager Game { get { using var scope = device.Enter(); return GameManager.Instance; } }

    /// <summary>Waiting for the network: engine time holds still until the answer is in.</summary>
    public bool Busy =>
        !backend.WhenIdle().IsCompleted || _backendQueue.PendingCount > 0 || _roomsQueue.PendingCount > 0
        || rooms.State is RoomsClientState.Connecting or RoomsClientState.Joining or RoomsClientState.Leaving
        || matchmaker.LookingUp
        // The lobby is joined right after the master connection (and again after each room).
        || rooms.State == RoomsClientState.ConnectedToMaster;

    /// <summary>Signs a new guest in with <paramref name="coins"/>, connects to rooms and waits for the lobby.</summary>
    public async Task SignIn(LoopbackBackend server, int coins = StaticStrings.initCoinsCountGuest, string? customId = null)
    {
        var loggedIn = false;
        string? token = null;
        IReadOnlyDictionary<string, UserDataRecord>? data = null;
        var again = customId is not null;
        CustomId = customId ?? device.Random.NewGuid().ToString();
        backend.LoginWithCustomId(CustomId, true, r => { PlayerId = r.PlayerId; loggedIn = true; }, Fail);
        await Run(() => loggedIn);
        if (again)
        {
            // The same account again (a restart): its record stays as the server keeps it.
            await ConnectRooms(server);
            return;
        }
        // The server wrote the starting record at sign-in; the test sets the balance it starts from.
        if (coins != StaticStrings.initCoinsCountGuest) await server.SetCoinsAsync(PlayerId!, coins);
        var initial = new Dictionary<string, string>
        {
            [MyPlayerData.PlayerName] = "Guest-" + PlayerId[..6],
            [MyPlayerData.LoggedTypeKey] = "Guest",
        };
        var saved = false;
        backend.UpdateUserData(initial, UserDataPermission.Public, () => saved = true, Fail);
        backend.GetRoomsToken(StaticStrings.TidewireAppID, t => token = t, Fail);
        await Run(() => saved && token != null);
        backend.GetUserData(PlayerId, d => data = d, Fail);
        await Run(() => data != null);
        using (device.Enter()) Game.myPlayerData = new MyPlayerData(data!, myData: true);
        rooms.Connect(new RoomsConnectSettings
        {
            ServerUrl = server.Address, AppId = StaticStrings.TidewireAppID, GameVersion = "1.4", UserId = PlayerId, Token = token!,
        });
        device.Get<GameSceneSettings>().LocalPlayerId = PlayerId;
        await Run(() => matchmaker.IsReady);
    }

    /// <summary>The custom id this guest signed in with (signing in with it again is the same account).</summary>
    public string CustomId { get; private set; } = "";

    private async Task ConnectRooms(LoopbackBackend server)
    {
        string? token = null;
        IReadOnlyDictionary<string, UserDataRecord>? data = null;
        backend.GetRoomsToken(StaticStrings.TidewireAppID, t => token = t, Fail);
        backend.GetUserData(PlayerId, d => data = d, Fail);
        await Run(() => token != null && data != null);
        using (device.Enter()) Game.myPlayerData = new MyPlayerData(data!, myData: true);
        device.Get<GameSceneSettings>().LocalPlayerId = PlayerId;
        rooms.Connect(new RoomsConnectSettings
        {
            ServerUrl = server.Address, AppId = StaticStrings.TidewireAppID, GameVersion = "1.4", UserId = PlayerId, Token = token!,
        });
        await Run(() => matchmaker.IsReady);
    }

    private static void Fail(BackendError e) => Assert.Fail(e.ToString());

    /// <summary>Chooses a table as the menu would and opens the lobby.</summary>
    public bool ChooseTable(MyGameType type, MyGameMode mode, int stake)
    {
        using var scope = device.Enter();
        var game = Game;
        game.type = type;
        game.mode = mode;
        game.payoutCoins = stake;
        lobby.myData.MatchPlayer();
        return type == MyGameType.Private ? matchmaker.CreatePrivateRoom() : matchmaker.JoinRoomAndStartGame();
    }

    /// <summary>Writes the match log of every match this guest plays into the returned text.</summary>
    public StringWriter? Trace { get; private set; }

    public StringWriter TraceMatches()
    {
        var log = new StringWriter();
        Trace = log;
        Game.matchObserver = new Dicewood.Game.Match.Headless.MatchLogWriter(log) { NumbersItsMatches = true };
        return log;
    }

    /// <summary>
    /// A match log's lines without what differs between devices: which seat is local, the board's squares
    /// (each device turns the board to its own colour; positions on the paths are the same), the pawns a
    /// seat was offered (only the device that chooses for a seat offers them; the others replay its move),
    /// and what arrivals did (captures, joints, splits, pawns home): a replaying device may still walk a
    /// pawn when the mover's next throw or its finish comes in, so those lines can fall after it there; the
    /// moves say where every pawn went, and the rules decide the rest alike on both.
    /// </summary>
    public static string[] WithoutLocalSeat(StringWriter log) =>
        log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(line => !ArrivalOrOffer().IsMatch(line))
            .Select(line => DeviceFields().Replace(line, "")).ToArray();

    [System.Text.RegularExpressions.GeneratedRegex("^\\{\"type\":\"(legal|home|capture|joint|split)\"")]
    private static partial System.Text.RegularExpressions.Regex ArrivalOrOffer();

    [System.Text.RegularExpressions.GeneratedRegex(",\"local\":[0-9]+|,\"board\":\\{.*\\}(?=\\}$)|,\"square\":[0-9]+")]
    private static partial System.Text.RegularExpressions.Regex DeviceFields();

    /// <summary>Runs this guest alone until the condition holds.</summary>
    public Task Run(Func<bool> condition, double maxGameSeconds = 120) => Together([this], condition, maxGameSeconds);

    /// <summary>
    /// Steps every guest's device frame by frame in step, holding game time while any of them waits on the
    /// network, until the condition holds. Fails after <paramref name="maxGameSeconds"/> of game time or
    /// 120 s of real time. While <paramref name="holdWhile"/> holds, game time stands still too: for a wait on
    /// a push from the server (a room list, say) that no request of the guests' own is waiting for.
    /// </summary>
    public static async Task Together(IReadOnlyList<OnlineGuest> guests, Func<bool> condition, double maxGameSeconds = 120, Func<bool>? holdWhile = null)
    {
        const double frame = 0.05;
        var start = guests[0].device.Time;
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (real.Elapsed > TimeSpan.FromSeconds(120)) Assert.Fail("real-time limit passed while waiting");
            if (guests.Any(g => g.Busy) || EventsOnTheirWay(guests) || NewcomerOnItsWay(guests) || holdWhile?.Invoke() == true)
            {
                foreach (var g in guests) g.device.StepTo(g.device.Time);
                await Task.Yield();
                continue;
            }
            var now = guests.Max(g => g.device.Time);
            if (now - start > maxGameSeconds)
                Assert.Fail("game-time limit passed while waiting; last lines:\n" + string.Join("\n", guests.SelectMany(g => g.device.Log.Lines.TakeLast(40).Prepend("=== " + g.PlayerId + " finished=" + g.Finished))));
            foreach (var g in guests) g.device.StepTo(now + frame);
        }
    }

    /// <summary>
    /// Waits for what only the network brings (a room list, a player's arrival or departure) with game time
    /// standing still, so no wait or start of the tables runs meanwhile. Fails after 30 s of real time.
    /// </summary>
    public static async Task Network(IReadOnlyList<OnlineGuest> guests, Func<bool> condition)
    {
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (real.Elapsed > TimeSpan.FromSeconds(30)) Assert.Fail("real-time limit passed while waiting on the network");
            foreach (var g in guests) g.device.StepTo(g.device.Time);
            await Task.Yield();
        }
    }

    /// <summary>No code of the match: the receivers pass it over.</summary>
    private const byte CountMarkerEvent = 230;

    /// <summary>
    /// Starts the count of events from <paramref name="from"/> to <paramref name="to"/> afresh. A count
    /// started at a guess is off when the sender's view of who is away lags the service's (a seat back
    /// while the sender still plays it): events reach the receiver that the sender never counted, and
    /// later ones on their way look arrived. A marker event goes the way the events go, in order: what
    /// the sender raised before it arrived before it, so both counts start from zero there.
    /// </summary>
    public static async Task CountAfresh(OnlineGuest from, OnlineGuest to)
    {
        var marked = false;
        void Mark(RoomEvent e)
        {
            if (e.Code != CountMarkerEvent || e.Sender != from.rooms.LocalActorNumber) return;
            to.rooms.Received = 0;
            marked = true;
        }
        to.rooms.EventReceived += Mark;
        Assert.True(from.rooms.RaiseEvent(CountMarkerEvent, WireValue.Of(0)));
        from.rooms.SentTo[to.PlayerId] = 0;
        await Network([from, to], () => marked);
        to.rooms.EventReceived -= Mark;
    }

    private static bool EventsOnTheirWay(IReadOnlyList<OnlineGuest> guests)
    {
        foreach (var to in guests)
        {
            var sent = 0;
            foreach (var from in guests) sent += from.rooms.SentTo.GetValueOrDefault(to.PlayerId);
            if (sent > to.rooms.Received) return true;
        }
        return false;
    }

    /// <summary>A guest that entered a room is pushed to the others already in it: until they list it, game time holds.</summary>
    private static bool NewcomerOnItsWay(IReadOnlyList<OnlineGuest> guests)
    {
        foreach (var g in guests)
        {
            if (g.rooms.CurrentRoom is not { } room) continue;
            foreach (var other in guests)
                if (other != g && other.rooms.CurrentRoom?.Name == room.Name && !g.rooms.PlayerList.Any(p => p.UserId == other.PlayerId)) return true;
        }
        return false;
    }

    public void Dispose()
    {
        socket.Dispose();
        device.Dispose();
    }
}
