using Dicewood.Engine;
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Match.Headless;

/// <summary>What a headless match is set up with: as the menu and the rooms layer would fill the game state.</summary>
public sealed class MatchSetup
{
    public MyGameMode Mode = MyGameMode.Classic;
    public int Seats = 4;
    public int FirstPlayer;
    public string LocalId = "Local";
    public string LocalName = "You";
    /// <summary>Computer seats take opponent slots 0..Seats-2 with ids "_BOT" and the slot index.</summary>
    public List<int> BotDiceValues = new();
    public List<float> BotDelays = new();
}

/// <summary>
/// Plays whole matches without a window through the same controllers the match screen uses: the local
/// seat by the autoplayer, the other seats as computer players on the shared sequence. Time jumps from
/// one due event to the next. The board is built once and reused for every match.
/// </summary>
public sealed class HeadlessMatch
{
    public readonly Device device;
    public readonly LudoBoard board;
    public readonly MatchAutoplayer autoplayer;
    public GameGUIController? gui;

    public HeadlessMatch(Device device, bool log = false)
    {
        this.device = device;
        using (device.Enter())
        {
            board = new LudoBoard(device);
            board.controller.LogEnabled = log;
            autoplayer = new MatchAutoplayer(board.controller);
        }
        Log = log;
    }

    /// <summary>Whether the controllers write their log lines (off for speed runs).</summary>
    public bool Log { get; set; }

    /// <summary>
    /// True: one frame per event time (<see cref="Device.JumpToNextDue"/>), as a window that draws every
    /// change would see it. False (default): events run together while only pictures would change
    /// between them (<see cref="Device.RunUntil"/>); the match plays out the same.
    /// </summary>
    public bool JumpEventByEvent { get; set; }

    private Func<bool>? _over;

    public GameManager Game
    {
        get
        {
            using (device.Enter()) return GameManager.Instance;
        }
    }

    /// <summary>Plays one match to its end (or until <paramref name="maxSeconds"/> of game time pass); true when it ended.</summary>
    public bool Play(MatchSetup setup, IMatchObserver? observer = null, double maxSeconds = 48 * 3600)
    {
        using var scope = device.Enter();
        var game = GameManager.Instance;
        game.resetAllData();
        game.mode = setup.Mode;
        game.type = setup.Seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        game.requiredPlayers = setup.Seats;
        game.firstPlayerInGame = setup.FirstPlayer;
        game.nameMy = setup.LocalName;
        game.avatarMy = "";
        for (var slot = 0; slot < 3; slot++)
        {
            var bot = slot < setup.Seats - 1;
            game.opponentsIDs[slot] = bot ? BotId(slot) : "";
            game.opponentsNames[slot] = bot ? "Guest" + (100000 + slot) : "";
        }
        game.botDiceValues.Clear();
        game.botDiceValues.AddRange(setup.BotDiceValues);
        game.botDelays.Clear();
        game.botDelays.AddRange(setup.BotDelays);
        game.matchObserver = observer;

        var controller = board.controller;
        controller.LogEnabled = Log;
        controller.ResetBoard();
        // A headless table plays for nothing: no account to take a stake from or pay into.
        var flow = new GameGUIController(device, controller) { myId = setup.LocalId, LogEnabled = Log, settlesCoins = false };
        gui = flow;
        controller.Start(flow);
        flow.StartMatch();
        if (JumpEventByEvent)
        {
            var deadline = device.Time + maxSeconds;
            while (!flow.FinishWindowActive && device.Time < deadline)
                if (!device.JumpToNextDue()) break;
        }
        else
        {
            _over ??= () => gui!.FinishWindowActive;
            device.RunUntil(_over, maxSeconds);
        }
        game.matchObserver = null;
        return flow.FinishWindowActive;
    }

    private static readonly string[] BotIds = { "_BOT0", "_BOT1", "_BOT2" };

    private static string BotId(int slot) => BotIds[slot];
}
