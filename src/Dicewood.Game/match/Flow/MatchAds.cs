using Dicewood.Engine;

namespace Dicewood.Game.Match.Flow;

/// <summary>The moments of a match at which an interstitial may be prepared or shown; the ad layer registers one on the device.</summary>
public interface IMatchAds
{
    /// <summary>The match has started: an interstitial is asked for.</summary>
    void PrepareInterstitial();

    /// <summary>The results window opened.</summary>
    void ShowAfterResults();

    /// <summary>The player left the match for the menu.</summary>
    void ShowOnLeave();
}

public static class MatchAds
{
    public static void PrepareInterstitial() => Device.Current?.Find<IMatchAds>()?.PrepareInterstitial();

    public static void ShowAfterResults() => Device.Current?.Find<IMatchAds>()?.ShowAfterResults();

    public static void ShowOnLeave() => Device.Current?.Find<IMatchAds>()?.ShowOnLeave();
}
