using System.Globalization;

namespace Dicewood.Game.Match.Panels;

/// <summary>The share of games won, as the player windows show it: a whole percent, halves to the even neighbour.</summary>
public static class WinRate
{
    public static int Percent(int wins, int played) =>
        wins <= 0 || played <= 0 ? 0 : (int)Math.Round(wins * 100.0 / played, MidpointRounding.ToEven);

    public static string Text(int wins, int played) => Percent(wins, played).ToString(CultureInfo.InvariantCulture) + "%";
}
