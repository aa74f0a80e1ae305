using System.Globalization;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Rules;
using Dicewood.Game.Online;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Match.Flow;

/// <summary>
/// One seat of a match: identity, the computer flag, the seat's dice, pawns and screen objects, its
/// profile record and how many of its pawns reached home. Lives for one match.
/// </summary>
public sealed class PlayerObject
{
    public const string BotIdMarker = "_BOT";

    public GameDiceController? dice;
    public LudoPawnController[] pawns = Array.Empty<LudoPawnController>();
    public Node? homeLockObjects;
    /// <summary>False until the seat captures an opposing pawn (the board model's, once the seat sits there).</summary>
    public bool canEnterHome
    {
        get => _board?.CanEnterHome[_seat] ?? _canEnterHome;
        set
        {
            if (_board != null) _board.CanEnterHome[_seat] = value;
            else _canEnterHome = value;
        }
    }
    public string name;
    public string avatar;
    public string id;
    public Node? timer;
    /// <summary>Still playing: not finished, not gone (the board model's, once the seat sits there).</summary>
    public bool isActive
    {
        get => _board?.Active[_seat] ?? _isActive;
        set
        {
            if (_board != null) _board.Active[_seat] = value;
            else _isActive = value;
        }
    }
    /// <summary>The seat's panel; the flow layer attaches its own panel controller here.</summary>
    public Node? AvatarObject;
    public Node? ChatBubble;
    public Node? ChatBubbleText;
    public Node? ChatbubbleImage;
    /// <summary>The seat's profile record (a computer seat's is made up when first asked for; a human's is read by the match).</summary>
    public MyPlayerData data
    {
        get => _data ??= _madeUp is { } numbers ? MadeUpRecord(numbers) : new MyPlayerData();
        set => _data = value;
    }
    private MyPlayerData? _data;
    // A computer seat's numbers, drawn when the seat is made (the draws belong to the match's random
    // sequence); the record itself is built only if somebody looks at it.
    private int[]? _madeUp;
    public bool isBot;
    /// <summary>Pawns of this seat that reached home (the board model's, once the seat sits there).</summary>
    public int finishedPawns
    {
        get => _board?.FinishedPawns[_seat] ?? _finishedPawns;
        set
        {
            if (_board != null) _board.FinishedPawns[_seat] = value;
            else _finishedPawns = value;
        }
    }

    /// <summary>The seat has finished the match (it has a place; the board model's, once the seat sits there).</summary>
    public bool finished
    {
        get => _board?.Finished[_seat] ?? _finished;
        set
        {
            if (_board != null) _board.Finished[_seat] = value;
            else _finished = value;
        }
    }

    private BoardModel? _board;
    private int _seat;
    private bool _canEnterHome;
    private bool _isActive;
    private int _finishedPawns;
    private bool _finished;

    /// <summary>The seat sits at seat <paramref name="seat"/> of <paramref name="board"/>: its state lives there from now on.</summary>
    public void SitAt(BoardModel board, int seat)
    {
        board.Active[seat] = _isActive;
        board.Finished[seat] = _finished;
        board.FinishedPawns[seat] = _finishedPawns;
        board.CanEnterHome[seat] = _canEnterHome;
        board.SetSeat(seat, id, isBot);
        _board = board;
        _seat = seat;
    }

    public PlayerObject(string name, string id, string avatar)
    {
        isActive = true;
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        if (id.Contains(BotIdMarker, StringComparison.Ordinal))
        {
            isBot = true;
            _madeUp = DrawStatistics(Device.Current?.Random);
        }
        else isBot = false;
    }

    /// <summary>Plausible numbers for the player-information window of a computer seat, in draw order.</summary>
    private static int[] DrawStatistics(RandomSource? random)
    {
        var numbers = new int[StatisticsCount];
        if (random != null) DrawStatistics(random, numbers);
        else
        {
            numbers[0] = 500; numbers[1] = 1; numbers[2] = 1; numbers[3] = 10000; numbers[4] = 1;
        }
        return numbers;
    }

    public const int StatisticsCount = 5;

    /// <summary>
    /// Draws a computer seat's made-up numbers into <paramref name="into"/> (five). Each computer seat
    /// takes these draws from the device's random numbers when it is made, so whoever replays a table's
    /// draws (the board-model simulator) calls this for each computer seat too.
    /// </summary>
    public static void DrawStatistics(RandomSource random, Span<int> into)
    {
        // Upper bounds excluded.
        into[0] = random.Range(500, 999);
        into[1] = random.Range(1, 249);
        into[2] = random.Range(1, 249);
        into[3] = random.Range(10000, 49999);
        into[4] = random.Range(1, 9999);
    }

    private static MyPlayerData MadeUpRecord(int[] n)
    {
        var values = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal)
        {
            [MyPlayerData.GamesPlayedKey] = Record(n[0]),
            [MyPlayerData.TwoPlayerWinsKey] = Record(n[1]),
            [MyPlayerData.FourPlayerWinsKey] = Record(n[2]),
            [MyPlayerData.TotalEarningsKey] = Record(100L * n[3]),
            [MyPlayerData.CoinsKey] = Record(100L * n[4]),
        };
        return new MyPlayerData(values, false);
    }

    private static UserDataRecord Record(long value) =>
        new(value.ToString(CultureInfo.InvariantCulture), DateTimeOffset.MinValue, UserDataPermission.Public);
}
