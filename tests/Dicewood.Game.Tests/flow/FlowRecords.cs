/*
 * Builds player data for the flow tests out of plain numbers, storing each as text under its
 * MyPlayerData key; a number left out is stored as "0", so its key is still present.
 */
using System.Globalization;
using Dicewood.Game.Online;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Tests.Flow;

internal static class FlowRecords
{
    /// <summary>A loaded player record with the numbers the results read and write.</summary>
    public static MyPlayerData Record(int coins, int games = 0, int earnings = 0, int twoWins = 0, int fourWins = 0)
    {
        // The invariant culture keeps the text the same whatever the machine's language settings.
        UserDataRecord R(int v) => new(v.ToString(CultureInfo.InvariantCulture), DateTimeOffset.MinValue, UserDataPermission.Public);
        return new MyPlayerData(new Dictionary<string, UserDataRecord>
        {
            [MyPlayerData.CoinsKey] = R(coins),
            [MyPlayerData.GamesPlayedKey] = R(games),
            [MyPlayerData.TotalEarningsKey] = R(earnings),
            [MyPlayerData.TwoPlayerWinsKey] = R(twoWins),
            [MyPlayerData.FourPlayerWinsKey] = R(fourWins),
        }, false);
    }
}
