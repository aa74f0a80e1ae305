using System.Globalization;

namespace Dicewood.Game.Scenes;

/// <summary>Coin amounts as the game shows them: thousands separated by spaces (12 500).</summary>
public static class CoinText
{
    public static string Format(int coins) =>
        coins == 0 ? "0" : coins.ToString("0,0", CultureInfo.InvariantCulture).Replace(',', ' ');
}
