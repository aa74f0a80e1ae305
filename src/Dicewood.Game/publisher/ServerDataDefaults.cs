/*
 * Builds the default common and base configuration records in code. Common and Base each assemble
 * a new record on every call, so a caller may edit the result without touching later ones. Links
 * are written with the server token in front, and ServerDataJson.Parse swaps that token for the
 * real base address before it reads the JSON. Decode is shared with that parser, which runs the
 * two pop-up messages through it again after loading.
 */
using System.Net;

namespace Dicewood.Game.Publisher;

/// <summary>
/// The default configuration documents: what the packaged copies hold and what a new server starts its
/// editable copies from. Addresses start with <see cref="ServerToken"/>, which stands for the publisher
/// server's base address and is filled in when a document is served or read from the package.
/// </summary>
public static class ServerDataDefaults
{
    /// <summary>
    /// Parse replaces this exact, case-sensitive text wherever it occurs in a document, so stored
    /// documents must spell it the same way. The paths appended below begin with a slash, so a base
    /// address ending in one would give a double slash.
    /// </summary>
    public const string ServerToken = "{server}";

    /// <summary>
    /// Positions matter: Common takes item 1 as the menu ad's package and item 2 as MoreGames.
    /// Reordering the array changes both, and shortening it below three items makes Common throw.
    /// </summary>
    public static readonly string[] PublisherApps = ["com.dicewood.classicludo", "com.dicewood.snakesladders", "com.dicewood.carrom"];

    public const string DefaultPromoCode = "DICEW100";

    /// <summary>
    /// The spreads copy PublisherApps into separate lists, so editing excludeMenuAds or
    /// miniGamesPkg alters neither the array nor the other list. GifAd keeps its empty strings.
    /// </summary>
    public static CommonData Common() => new()
    {
        MenuAd = new MenuAd
        {
            excludeMenuAds = [.. PublisherApps],
            QuillonAd = new Quillon
            {
                Landscape_Link = ServerToken + "/publisher/files/menu_ad.png",
                Portrait_Link = ServerToken + "/publisher/files/menu_ad.png",
                PackageName = PublisherApps[1],
            },
        },
        ExitPage = new ExitPage
        {
            Landscape_Link = ServerToken + "/publisher/exit",
            Portrait_Link = ServerToken + "/publisher/exit",
        },
        MoreGames = PublisherApps[2],
        MiniMoreGames = new MiniMoreGames
        {
            isEnabled = false,
            folderLocation = ServerToken + "/publisher/files/icons/",
            miniGamesPkg = [.. PublisherApps],
            version = 0,
        },
        GifAd = new GifAd(),
    };

    /// <summary>
    /// Only the promo code varies between calls; Base("X") differs from Base() in Promo.PromoCode
    /// alone. The messages are decoded here, so the record already holds a real line break where
    /// the literal has "&amp;#10;".
    /// </summary>
    public static BaseData Base(string promoCode = DefaultPromoCode) => new()
    {
        MenuAds = [ADS.ADMOB, ADS.QUILLON],
        VideoAds = [ADS.VUNGLE, ADS.EMBER, ADS.ADMOB],
        RewardVideoAds = [ADS.VUNGLE, ADS.EMBER, ADS.ADMOB],
        InterstitialAds = [ADS.VUNGLE, ADS.EMBER, ADS.ADMOB],
        InterstitialAdsShowingType = ADSHOWINGTYPE.ROTATIONAL,
        RewardedAdsShowingType = ADSHOWINGTYPE.ROTATIONAL,
        BackupRotationalInterstitialAdsCount = 0,
        BackupRotationalRewardedAdsCount = 0,
        Promo = new Promo { isEnabled = true, PromoCoins = 100, PromoCode = promoCode },
        RatePopUp = new RatePopUp
        {
            isEnabled = false,
            levelNumbers = [3, 7, 10],
            message = Decode("Love Marrowind - Running Game &#10;  Please Rate us!"),
            Coins = 100,
            isNotNowButton = false,
        },
        SharePopUp = new SharePopUp
        {
            levelNumbers = [5, 8, 9],
            message = Decode("Love Marrowind - Running Game &#10;  Please Share!"),
            Coins = 100,
        },
        AdsDelay = new AdsDelay { AdToAdDelay = 30, LevelCompletedDelay = 1, LevelFailedDelay = 1 },
        Share = new Share
        {
            FacebookShare = ServerToken + "/publisher/share/facebook",
            WhatsAppShare = ServerToken + "/publisher/share/whatsapp",
            TwitterShare = ServerToken + "/publisher/share/twitter",
        },
        isBannerAdAvailable = false,
        isMiniBannerAdAvailable = false,
        isAdaptiveBannerAdAvailable = false,
        version = new AppVersion(),
        isalterAds = false,
        ExitGame = new ExitGame(),
        exitPageAdType = 0,
    };

    /// <summary>Turns character references such as "&amp;#10;" into the characters they stand for.</summary>
    public static string Decode(string text) => WebUtility.HtmlDecode(text);
}
