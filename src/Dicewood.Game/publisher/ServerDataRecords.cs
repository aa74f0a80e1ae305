/*
 * Defines the typed shape of the two configuration documents, with CommonData and BaseData as
 * roots and the other classes nested inside them. ServerDataJson fills them by property name, then
 * walks the public properties and rejects a document in which any reference is null. That is why
 * strings, lists and nested records start out non-null: an absent key then passes, while an
 * explicit null fails the parse. A new reference property needs such a default too, or documents
 * without its key stop loading.
 */
namespace Dicewood.Game.Publisher;

/// <summary>Ad network ids in the configuration lists, and the ad request states.</summary>
public enum ADS
{
    /// <summary>
    /// The serializer has no string converter for enums, so these numbers are what a document
    /// holds: MenuAds of ADMOB then QUILLON is written as [2, 0]. Renumbering a member changes the
    /// meaning of stored documents.
    /// </summary>
    QUILLON = 0,
    EMBER = 1,
    ADMOB = 2,
    VUNGLE = 3,
    IRONSOURCE = 4,
    FACEBOOK = 5,
    APPLOVIN = 6,
    MOPUB = 7,
    NONE = 8,
    LOADING = 9,
    NEWREQUEST = 10,
}

/// <summary>How the networks of an ad list are tried.</summary>
public enum ADSHOWINGTYPE
{
    /// <summary>
    /// Stored as a number as well, so a document selects ROTATIONAL with 1. Zero is NORMAL, which
    /// is not the default BaseData gives its two properties of this type.
    /// </summary>
    NORMAL = 0,
    ROTATIONAL = 1,
    BACKUP_ROTATIONAL = 2,
}

// The records below are the two configuration documents. Their member names are the document keys and
// are matched case-sensitively; a key that is absent keeps the member's default.

/// <summary>The common document, shared by all of the publisher's apps.</summary>
public sealed class CommonData
{
    public MenuAd MenuAd { get; set; } = new();
    public ExitPage ExitPage { get; set; } = new();
    public string MoreGames { get; set; } = "";
    public MiniMoreGames MiniMoreGames { get; set; } = new();
    public GifAd GifAd { get; set; } = new();
}

public sealed class MenuAd
{
    public List<string> excludeMenuAds { get; set; } = [];
    public Quillon QuillonAd { get; set; } = new();
}

/// <summary>The in-house menu ad.</summary>
public sealed class Quillon
{
    /// <summary>
    /// A link may start with the server token; the replacement is made on the raw text before
    /// parsing, so the property already holds the full address.
    /// </summary>
    public string Landscape_Link { get; set; } = "";
    public string Portrait_Link { get; set; } = "";
    public string PackageName { get; set; } = "";
}

public sealed class ExitPage
{
    public string Landscape_Link { get; set; } = "";
    public string Portrait_Link { get; set; } = "";
}

public sealed class MiniMoreGames
{
    public bool isEnabled { get; set; }
    public string folderLocation { get; set; } = "";
    public List<string> miniGamesPkg { get; set; } = [];
    public int version { get; set; }
}

public sealed class GifAd
{
    public string gameGifLink { get; set; } = "";
    public string gamePackage { get; set; } = "";
    public string gameName { get; set; } = "";
}

/// <summary>The base document, one per app.</summary>
public sealed class BaseData
{
    /// <summary>
    /// The explicit default matters: without it an absent key would give NORMAL, the enum's zero
    /// value.
    /// </summary>
    public ADSHOWINGTYPE InterstitialAdsShowingType { get; set; } = ADSHOWINGTYPE.ROTATIONAL;
    public ADSHOWINGTYPE RewardedAdsShowingType { get; set; } = ADSHOWINGTYPE.ROTATIONAL;
    public int BackupRotationalInterstitialAdsCount { get; set; }
    public int BackupRotationalRewardedAdsCount { get; set; }
    public List<ADS> MenuAds { get; set; } = [];
    public List<ADS> VideoAds { get; set; } = [];
    public List<ADS> RewardVideoAds { get; set; } = [];
    public List<ADS> InterstitialAds { get; set; } = [];
    public Promo Promo { get; set; } = new();
    public Share Share { get; set; } = new();
    public RatePopUp RatePopUp { get; set; } = new();
    public SharePopUp SharePopUp { get; set; } = new();
    public AdsDelay AdsDelay { get; set; } = new();
    public bool isBannerAdAvailable { get; set; }
    public bool isMiniBannerAdAvailable { get; set; }
    public bool isAdaptiveBannerAdAvailable { get; set; }
    /// <summary>
    /// The lower-case name is the key itself; renaming it to match its neighbours would make
    /// documents that carry "version" lose the value silently, as unknown keys are ignored.
    /// </summary>
    public AppVersion version { get; set; } = new();
    public bool isalterAds { get; set; }
    public ExitGame ExitGame { get; set; } = new();
    public int exitPageAdType { get; set; }
}

public sealed class Promo
{
    public bool isEnabled { get; set; }
    public int PromoCoins { get; set; }
    public string PromoCode { get; set; } = "";
}

public sealed class Share
{
    public string FacebookShare { get; set; } = "";
    public string WhatsAppShare { get; set; } = "";
    public string TwitterShare { get; set; } = "";
}

public sealed class RatePopUp
{
    public bool isEnabled { get; set; }
    public List<int> levelNumbers { get; set; } = [];
    /// <summary>
    /// Character references are decoded after parsing, so "&amp;#10;" in the document is a line
    /// break here.
    /// </summary>
    public string message { get; set; } = "";
    public int Coins { get; set; }
    public bool isNotNowButton { get; set; }
}

/// <summary>
/// Has no isEnabled or isNotNowButton, unlike RatePopUp; such keys in this section of a document
/// are ignored.
/// </summary>
public sealed class SharePopUp
{
    public List<int> levelNumbers { get; set; } = [];
    public string message { get; set; } = "";
    public int Coins { get; set; }
}

public sealed class AdsDelay
{
    /// <summary>
    /// ServerDataHandler copies this into the plugin's lastShown once loading ends. An absent key
    /// leaves 0, not the 30 that ServerDataDefaults writes.
    /// </summary>
    public float AdToAdDelay { get; set; }
    public float LevelCompletedDelay { get; set; }
    public float LevelFailedDelay { get; set; }
}

/// <summary>The latest published app version ("version" in the base document).</summary>
public sealed class AppVersion
{
    public string armv7 { get; set; } = "";
    public string x86 { get; set; } = "";
}

public sealed class ExitGame
{
    public string gameLink { get; set; } = "";
    public string gamePackage { get; set; } = "";
}
