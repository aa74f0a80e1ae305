using System.Globalization;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Online;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Match;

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
    public bool canEnterHome;
    public string name;
    public string avatar;
    public string id;
    public Node? timer;
    public bool isActive;
    /// <summary>The seat's panel; the flow layer attaches its own panel controller here.</summary>
    public Node? AvatarObject;
    public Node? ChatBubble;
    public Node? ChatBubbleText;
    public Node? ChatbubbleImage;
    public MyPlayerData data = new();
    public bool isBot;
    public int finishedPawns;
    /// <summary>The seat has finished the match (it has a place).</summary>
    public bool finished;

    public PlayerObject(string name, string id, string avatar)
    {
        isActive = true;
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        if (id.Contains(BotIdMarker, StringComparison.Ordinal))
        {
            isBot = true;
            data = MadeUpStatistics(Device.Current?.Random);
        }
        else
        {
            isBot = false;
            getPlayerDataRequest(id);
        }
    }

    /// <summary>Asks the backend for player <paramref name="playerId"/>'s user data; a failure leaves <see cref="data"/> empty.</summary>
    public void getPlayerDataRequest(string playerId)
    {
        var device = Device.Current;
        var backend = device?.Find<IBackendClient>();
        if (backend == null)
        {
            device?.Log.Info("Data updated error " + "no backend connection");
            return;
        }
        backend.GetUserData(playerId,
            result => data = new MyPlayerData(result, false),
            error => device!.Log.Info("Data updated error " + error.Message));
    }

    /// <summary>Plausible numbers for the player-information window of a computer seat.</summary>
    private static MyPlayerData MadeUpStatistics(RandomSource? random)
    {
        int Range(int min, int max) => random?.Range(min, max) ?? min;
        var values = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal)
        {
            // Upper bounds excluded.
            [MyPlayerData.GamesPlayedKey] = Record(Range(500, 999)),
            [MyPlayerData.TwoPlayerWinsKey] = Record(Range(1, 249)),
            [MyPlayerData.FourPlayerWinsKey] = Record(Range(1, 249)),
            [MyPlayerData.TotalEarningsKey] = Record(100L * Range(10000, 49999)),
            [MyPlayerData.CoinsKey] = Record(100L * Range(1, 9999)),
        };
        return new MyPlayerData(values, false);
    }

    private static UserDataRecord Record(long value) =>
        new(value.ToString(CultureInfo.InvariantCulture), DateTimeOffset.MinValue, UserDataPermission.Public);
}
