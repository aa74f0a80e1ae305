using System.Globalization;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Match.Payout;

/// <summary>
/// The record updates a device saves for its own player: the stake when the match opens and the prize
/// at the player's finish. Sums saturate at the integer range so a huge balance never wraps negative.
/// </summary>
public static class MatchPayout
{
    public const string CoinsKey = Online.MyPlayerData.CoinsKey;
    public const string GamesPlayedKey = Online.MyPlayerData.GamesPlayedKey;
    public const string TotalEarningsKey = Online.MyPlayerData.TotalEarningsKey;
    public const string TwoPlayerWinsKey = Online.MyPlayerData.TwoPlayerWinsKey;
    public const string FourPlayerWinsKey = Online.MyPlayerData.FourPlayerWinsKey;

    public static Dictionary<string, string> Stake(int coins, int gamesPlayed, int stake) => new(StringComparer.Ordinal)
    {
        [CoinsKey] = Text((long)coins - stake),
        [GamesPlayedKey] = Text((long)gamesPlayed + 1),
    };

    /// <summary>The update for a place (1-based), or null when the place earns nothing.</summary>
    public static Dictionary<string, string>? ForPlace(int place, MyGameType type, MatchPrizes prizes,
        int coins, int earnings, int twoPlayerWins, int fourPlayerWins)
    {
        if (place is not (1 or 2)) return null;
        var prize = prizes.ForPlace(place);
        var update = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [CoinsKey] = Text((long)coins + prize),
            [TotalEarningsKey] = Text((long)earnings + prize),
        };
        if (place == 1 && type == MyGameType.TwoPlayer) update[TwoPlayerWinsKey] = Text((long)twoPlayerWins + 1);
        if (place == 1 && type == MyGameType.FourPlayer) update[FourPlayerWinsKey] = Text((long)fourPlayerWins + 1);
        return update;
    }

    private static string Text(long value) =>
        Math.Clamp(value, int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture);
}
