using System.Collections.Immutable;
using System.Globalization;

namespace Dicewood.Services.Backend;

/// <summary>
/// The game's coin amounts: starting coins, rewards, stakes and prices. The server pays and charges from this
/// table alone (a client never sends an amount); the game shows the same numbers.
/// </summary>
public static class EconomyTable
{
    public const int InitCoinsGuest = 5000;
    public const int InitCoinsSocial = 20000;
    public const int SocialLinkBonus = 15000;
    public const int VideoReward = 250;
    public const int InviteReward = 250;
    public const int ShareReward = 50;
    public const int RenameCheatCoins = 1000000;

    public static readonly ImmutableArray<int> Stakes = [500, 2000, 10000, 50000, 250000, 1000000, 2000000, 5000000];

    public static readonly ImmutableArray<int> ChatPackPrices = [1000, 5000, 10000, 50000, 100000, 250000];

    /// <summary>Index i is emoji pack i + 1 of the picture list (pack 0 is free).</summary>
    public static readonly ImmutableArray<int> EmojiPackPrices = [1000, 5000, 10000, 50000, 100000];

    public static int? PackPrice(PackKind pack, int index)
    {
        var prices = pack == PackKind.ChatPack ? ChatPackPrices : EmojiPackPrices;
        return index >= 0 && index < prices.Length ? prices[index] : null;
    }

    /// <summary>First and second prize of a table of <paramref name="seats"/> seats at <paramref name="stake"/>.</summary>
    public static (int First, int Second) Prizes(int seats, int stake) => seats switch
    {
        2 => (2 * stake, 0),
        3 => (2 * stake, stake),
        4 => (3 * stake, stake),
        _ => (stake, 0),
    };

    public static int GrantCoins(GrantKind kind) => kind switch
    {
        GrantKind.VideoReward => VideoReward,
        GrantKind.InviteReward => InviteReward,
        GrantKind.SocialLinkBonus => SocialLinkBonus,
        GrantKind.ShareReward => ShareReward,
        GrantKind.RenameCheat => RenameCheatCoins,
        _ => 0,
    };
}

/// <summary>
/// The owned-pack lists kept under "Chats" and "Emoji": one item per purchase, in purchase order, each
/// a semicolon and the pack index between apostrophes (packs 0 and 3 read ;'0';'3').
/// </summary>
public static class PackListText
{
    /// <summary>The item appended to a list when pack <paramref name="index"/> is bought.</summary>
    public static string Item(int index) => ";'" + index.ToString(CultureInfo.InvariantCulture) + "'";

    /// <summary>The list with pack <paramref name="index"/> appended; a missing list counts as empty.</summary>
    public static string Append(string? list, int index) => (list ?? "") + Item(index);

    /// <summary>
    /// A pack is owned when the list holds its index between two apostrophes. The apostrophes delimit
    /// each index, so '12' never makes pack 1 or pack 2 owned.
    /// </summary>
    public static bool Contains(string? list, int index) =>
        !string.IsNullOrEmpty(list) && index >= 0
        && list.Contains("'" + index.ToString(CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal);
}
