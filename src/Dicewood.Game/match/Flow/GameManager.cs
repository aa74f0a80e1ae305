using Dicewood.Engine;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Online;

namespace Dicewood.Game.Match.Flow;

/// <summary>
/// The state of the match being set up or played: setup, seats, current seat, turn flags, stake and the
/// computer players' shared sequence. One per device, created on first use; it outlives scenes.
/// </summary>
public sealed class GameManager
{
    /// <summary>The current device's game state, created with its defaults on first use.</summary>
    public static GameManager Instance
    {
        get
        {
            var device = Device.Current ?? throw new InvalidOperationException("GameManager needs a running device.");
            if (device.TryGet<GameManager>(out var game)) return game;
            game = new GameManager();
            device.Register(game);
            return game;
        }
    }

    public int readyPlayersCount = 1;
    /// <summary>Room actors whose ready event has counted in <see cref="readyPlayersCount"/> for this match.</summary>
    public readonly HashSet<int> readyActors = new();
    public List<int> botDiceValues = new();
    public List<float> botDelays = new();
    public bool needToKillOpponentToEnterHome;
    public List<PlayerObject>? playerObjects;
    public PlayerObject? currentPlayer;
    public MyPlayerData myPlayerData = new();
    public string GameScene = "";
    /// <summary>Avatar picture (sprite name) of each opponent slot; "" when empty.</summary>
    public List<string> opponentsAvatars = EmptySlots();
    public List<string> opponentsNames = EmptySlots();
    public List<string> opponentsIDs = EmptySlots();
    public int requiredPlayers = 4;
    public int firstPlayerInGame;
    public int myPlayerIndex;
    public float playerTime = 20.0f;
    public string nameMy = "";
    public string avatarMy = "";
    /// <summary>The social network profile picture (sprite name) once downloaded; "" before.</summary>
    public string facebookAvatar = "";
    public bool roomOwner;
    /// <summary>The backend and rooms manager; typed by the online layer that registers it.</summary>
    public object? keystoneManager;
    public StaticGameVariablesController? staticGameVariablesController;
    public IMiniGame? miniGame;
    public MyGameMode mode = MyGameMode.Classic;
    public MyGameType type = MyGameType.TwoPlayer;
    public bool isMyTurn;
    public bool diceShot;
    public int payoutCoins = 15000000;
    public bool stopTimer;

    // Room counters and flags of the online layer, kept here so a reset clears them with the match.
    public int currentPlayersCount;
    public string privateRoomID = "";
    public bool JoinedByID;
    public bool gameSceneStarted;
    public bool opponentDisconnected;

    /// <summary>Room actors whose seat the rooms service holds while they are away (told before or during the match).</summary>
    public readonly HashSet<int> awayActors = new();

    /// <summary>The match state a returning player's match scene goes on from, once; null for a new match.</summary>
    public Room.MatchSnapshot? resumeSnapshot;

    /// <summary>Optional watcher of the board (match log, simulator counters); null in normal play.</summary>
    public IMatchObserver? matchObserver;

    /// <summary>Prepares for the next match; the chosen mode, type, stake and seat count stay.</summary>
    public void resetAllData()
    {
        readyPlayersCount = 1;
        readyActors.Clear();
        opponentsIDs = EmptySlots();
        opponentsAvatars = EmptySlots();
        opponentsNames = EmptySlots();
        stopTimer = false;
        currentPlayersCount = 0;
        gameSceneStarted = false;
        opponentDisconnected = false;
        JoinedByID = false;
        awayActors.Clear();
        resumeSnapshot = null;
    }

    public void resetTurnVariables() => stopTimer = false;

    private static List<string> EmptySlots() => new() { "", "", "" };
}
