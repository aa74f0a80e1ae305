using System.Collections.Immutable;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Online;

/// <summary>
/// The game's fixed table: stakes, chat packs and prices, emoji prices, coin grants and rewards, share
/// texts, online timeouts and preference key names. Nothing here changes while the program runs.
/// The deployment values (package, backend and rooms ids, ad unit, cheat phrase) are not constants:
/// they read the <see cref="DeploymentSettings"/> of the running device.
/// </summary>
public static class StaticStrings
{
    // Deployment values, read from the running device's settings.
    public static string AndroidPackageName => DeploymentSettings.Current.AndroidPackageName;
    public static string KeystoneTitleID => DeploymentSettings.Current.KeystoneTitleID;
    public static string TidewireAppID => DeploymentSettings.Current.TidewireAppID;
    public static string TidewireChatID => DeploymentSettings.Current.TidewireChatID;
    public static string adMobAndroidID => DeploymentSettings.Current.AdMobAndroidID;
    public static string addCoinsHackString => DeploymentSettings.Current.AddCoinsHackString;

    public const string notificationTitle = "Rollcrest";
    public const string notificationMessage = "Get your FREE fortune spin!";

    /// <summary>Real seconds a public table waits for another human before computer players fill it.</summary>
    public const float WaitTimeUntilStartWithBots = 5f;

    public const string facebookShareLinkTitle = "I'm playing Dicewood - Classic Ludo Game!. Available on Android and iOS.";
    public const string SharePrivateLinkMessage = "Join me in Dicewood - Classic Ludo Game. My PRIVATE ROOM CODE is : ";
    public const string SharePrivateLinkMessage2 = "Download Dicewood - Classic Ludo Game from : ";
    public const string facebookInviteMessage = "Come play this great game!";

    // The amounts come from the table the server pays and charges from.
    public const int initCoinsCountGuest = EconomyTable.InitCoinsGuest;
    public const int initCoinsCountFacebook = EconomyTable.InitCoinsSocial;
    public const int CoinsForLinkToFacebook = EconomyTable.SocialLinkBonus;
    public const int rewardForVideoAd = EconomyTable.VideoReward;
    public const int rewardCoinsForFriendInvite = EconomyTable.InviteReward;
    public const int rewardCoinsForShareViaFacebook = EconomyTable.ShareReward;

    /// <summary>Background timeout of the rooms connection during a match, in seconds.</summary>
    public const float tidewireDisconnectTimeout = 0.2f;

    /// <summary>Background timeout outside a match and for an own private room, in seconds.</summary>
    public const float tidewireDisconnectTimeoutLong = 300f;

    /// <summary>Table stakes in coins; <see cref="bidValuesStrings"/> holds their labels at the same index.</summary>
    public static readonly ImmutableArray<int> bidValues = EconomyTable.Stakes;

    public static readonly ImmutableArray<string> bidValuesStrings =
        ["500", "2000", "10k", "50k", "250k", "1M", "2M", "5M"];

    public const bool isFourPlayerModeEnabled = true;

    // Preference keys of the settings switches. Each stores the inverse of its switch: 1 = off, 0 or missing = on.
    public const string SoundsKey = "EnableSounds";
    public const string VibrationsKey = "EnableVibrations";
    public const string NotificationsKey = "EnableNotifications";
    public const string FriendsRequestesKey = "EnableFriendsRequestes";
    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";

    /// <summary>The phrases every player may send without buying a pack.</summary>
    public static readonly ImmutableArray<string> chatMessages =
    [
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game",
        "Oops", "Today is my day", "All the best", "Hi", "Hello", "Nice move",
    ];

    /// <summary>Chat packs by pack index (the index stored in the "Chats" list): name, price and phrases.</summary>
    public static readonly ImmutableArray<string> chatNames =
        ["Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking"];

    public static readonly ImmutableArray<int> chatPrices = EconomyTable.ChatPackPrices;

    public static readonly ImmutableArray<ImmutableArray<string>> chatMessagesExtended =
    [
        ["Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!"],
        [":)", ":(", ":o", ";D", ":P", ":|"],
        ["Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing"],
        ["OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO"],
        ["Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!"],
        ["Yes", "No", "I don't know", "Maybe", "Definitely", "Of course"],
    ];

    /// <summary>Prices of the paid emoji packs: index i is emoji pack i + 1 (pack 0 is free).</summary>
    public static readonly ImmutableArray<int> emojisPrices = EconomyTable.EmojiPackPrices;

    /// <summary>
    /// True when a typed nickname is the configured cheat phrase. An empty phrase in the settings turns
    /// the cheat off instead of matching an empty nickname.
    /// </summary>
    public static bool IsAddCoinsHack(string? text) => IsAddCoinsHack(addCoinsHackString, text);

    public static bool IsAddCoinsHack(string phrase, string? text) =>
        phrase.Length > 0 && string.Equals(text, phrase, StringComparison.Ordinal);
}
