using Dicewood.Engine;
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Match.Headless;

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
        setup.ApplyTo(game);
        game.matchObserver = observer;

        var controller = board.controller;
        controller.LogEnabled = Log;
        controller.ResetBoard();
        // A headless table plays for nothing: no account to take a stake from or pay into.
        var flow = new GameGUIController(device, controller, MatchParts.Create(coins: null, IMatchPlayers.None)) { myId = setup.LocalId, LogEnabled = Log };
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
}
