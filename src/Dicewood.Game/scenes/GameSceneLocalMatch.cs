using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Scenes;

/// <summary>What the offline table is set up with (from the command line).</summary>
public sealed class LocalMatchOptions
{
    public int Seats = 4;
    public MyGameMode Mode = MyGameMode.Classic;
    /// <summary>The local seat plays by itself.</summary>
    public bool Autoplay;
    /// <summary>Game time runs this many times faster than real time.</summary>
    public double Speed = 1;
    /// <summary>Ask the host to quit <see cref="ExitDelaySeconds"/> of game time after the finish window opens.</summary>
    public bool ExitWhenFinished;
    public double ExitDelaySeconds = 3;
    /// <summary>The local seat's name; the default is the text table's "You" in the player's language.</summary>
    public string PlayerName = DefaultName;

    public const string DefaultName = "You";
    /// <summary>The local seat's picture; null draws one (a run without a signed-in player).</summary>
    public string? PlayerAvatar;
}

/// <summary>
/// The offline table: the local player and computer opponents in a room of an in-process rooms hub, so
/// the match runs the same way as online (ready events, seat sorting, prizes) without any coins changing.
/// </summary>
public sealed class LocalMatch
{
    public const string LocalPlayerId = "player";
    public const string AppId = "dicewood-local";
    public const string GameVersion = "1.4";

    public readonly Device device;
    public readonly LocalMatchOptions options;
    public readonly LoopbackRooms hub;
    public readonly IRoomsClient rooms;
    private readonly Action _service;

    /// <summary>The host should quit now (the screenshot, if any, is taken first).</summary>
    public event Action? ExitRequested;

    /// <summary>The match scene in play, once it has opened.</summary>
    public GameScene? Screen { get; private set; }

    private LocalMatch(Device device, LocalMatchOptions options)
    {
        this.device = device;
        this.options = options;
        hub = new LoopbackRooms(() => device.Time);
        var client = hub.CreateClient();
        client.NickName = LocalPlayerId;
        // The table keeps running however long the window is left alone.
        client.BackgroundTimeout = float.MaxValue;
        rooms = client;
        _service = rooms.Service;
    }

    /// <summary>Sets the table up on the device and opens the match scene as soon as the room is joined.</summary>
    public static LocalMatch Start(Device device, LocalMatchOptions options)
    {
        using var scope = device.Enter();
        var match = new LocalMatch(device, options);
        match.Begin();
        return match;
    }

    private void Begin()
    {
        if (options.Seats is not (2 or 3 or 4)) throw new ArgumentOutOfRangeException(nameof(options), "seats must be 2, 3 or 4");
        device.TimeScale = (float)Math.Max(0.01, options.Speed);
        device.Register(this);
        device.Register(rooms);
        device.Register(new GameSceneSettings { Autoplay = options.Autoplay, SettlesCoins = false, LocalPlayerId = LocalPlayerId });
        if (!device.Scenes.IsRegistered(GameScene.Name)) GameScene.Register(device);
        MatchRoomLayer.For(device).Attach(rooms);
        device.AddUpdate(this, _service);
        device.Scenes.Loaded += OnSceneLoaded;
        SetUpGame();

        rooms.ConnectedToMaster += () =>
            rooms.CreateRoom(null, new RoomOptions { MaxPlayers = options.Seats, IsVisible = false });
        rooms.JoinedRoom += () => MatchRoomLayer.For(device).LoadGameScene(GameManager.Instance);
        rooms.Connect(new RoomsConnectSettings { AppId = AppId, GameVersion = GameVersion, UserId = LocalPlayerId });
    }

    /// <summary>
    /// Takes the offline table down (back in the menu): its rooms client, its frame update and its clock
    /// speed go, so an online session can play on the device again.
    /// </summary>
    public void End()
    {
        device.RemoveUpdates(this);
        device.Scenes.Loaded -= OnSceneLoaded;
        device.Timers.CancelAll(this);
        MatchRoomLayer.For(device).Detach();
        if (device.Find<IRoomsClient>() == rooms) device.Unregister<IRoomsClient>();
        rooms.Disconnect();
        device.TimeScale = 1;
        device.Unregister(this);
    }

    /// <summary>Fills the game state as the menu and the rooms layer would for a public table with computer players.</summary>
    private void SetUpGame()
    {
        var game = GameManager.Instance;
        var random = device.Random;
        var setup = new MatchSetup
        {
            Mode = options.Mode,
            Seats = options.Seats,
            // Nothing is at stake offline: the game state's stake stays for the next online table.
            LocalName = options.PlayerName == LocalMatchOptions.DefaultName ? Social.Localization.LanguageHandler.For(device).Text(LocalMatchOptions.DefaultName) : options.PlayerName,
            LocalAvatar = options.PlayerAvatar ?? Art.Avatar(random.Range(0, Art.AvatarCount - 1)),
        };
        for (var slot = 0; slot < options.Seats - 1; slot++)
        {
            setup.OpponentNames[slot] = "Guest" + random.Range(100000, 999999);
            setup.OpponentAvatars[slot] = BotAvatars.Pick(random, Art.Avatars, setup.OpponentAvatars.OfType<string>().Prepend(setup.LocalAvatar));
        }
        setup.FirstPlayer = random.Range(0, options.Seats);
        BotSequence.Generate(random, setup.BotDiceValues, setup.BotDelays, game.playerTime);
        setup.ApplyTo(game);
    }

    private void OnSceneLoaded(Engine.Scenes.Scene scene)
    {
        if (scene.Name != GameScene.Name || !device.TryGet<GameScene>(out var screen)) return;
        Screen = screen;
        screen.gui.FinishWindowOpened += OnFinishWindowOpened;
        // Without a menu to go back to, leaving the offline table closes the program.
        screen.gui.LeftWithoutMenu = () =>
        {
            ExitRequested?.Invoke();
            device.Platform.Quit();
        };
    }

    private void OnFinishWindowOpened()
    {
        if (!options.ExitWhenFinished) return;
        device.Timers.Arm(this, "exitWhenFinished", options.ExitDelaySeconds, () =>
        {
            ExitRequested?.Invoke();
            device.Platform.Quit();
        });
    }
}
