namespace Dicewood.Game.Match.Flow;

/// <summary>
/// A table of the local player and computer opponents, as the menu and the rooms layer would fill the
/// game state for it. The offline table and the headless runner both set their matches up through it.
/// </summary>
public sealed class MatchSetup
{
    public MyGameMode Mode = MyGameMode.Classic;
    public int Seats = 4;
    public int FirstPlayer;
    public string LocalId = "Local";
    public string LocalName = "You";
    public string LocalAvatar = "";
    /// <summary>The table's stake; null leaves the game state's stake as it is.</summary>
    public int? Stake;
    /// <summary>Computer seats take opponent slots 0..Seats-2 with ids "_BOT" and the slot index.</summary>
    public List<int> BotDiceValues = new();
    public List<float> BotDelays = new();
    /// <summary>Per opponent slot: the computer player's name (default "Guest" and 100000 + slot) and avatar (default none).</summary>
    public string?[] OpponentNames = new string?[3];
    public string?[] OpponentAvatars = new string?[3];

    private static readonly string[] BotIds = { PlayerObject.BotIdMarker + 0, PlayerObject.BotIdMarker + 1, PlayerObject.BotIdMarker + 2 };

    /// <summary>The id of the computer player in opponent slot <paramref name="slot"/> (0..2).</summary>
    public static string BotId(int slot) => BotIds[slot];

    /// <summary>Clears the game state of the last match and fills it for this table.</summary>
    public void ApplyTo(GameManager game)
    {
        game.resetAllData();
        game.mode = Mode;
        game.type = Seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        game.requiredPlayers = Seats;
        if (Stake is { } stake) game.payoutCoins = stake;
        game.nameMy = LocalName;
        game.avatarMy = LocalAvatar;
        for (var slot = 0; slot < BotIds.Length; slot++)
        {
            var bot = slot < Seats - 1;
            game.opponentsIDs[slot] = bot ? BotIds[slot] : "";
            game.opponentsNames[slot] = bot ? OpponentNames[slot] ?? "Guest" + (100000 + slot) : "";
            game.opponentsAvatars[slot] = bot ? OpponentAvatars[slot] ?? "" : "";
        }
        game.firstPlayerInGame = FirstPlayer;
        game.botDiceValues.Clear();
        game.botDiceValues.AddRange(BotDiceValues);
        game.botDelays.Clear();
        game.botDelays.AddRange(BotDelays);
    }
}
