using System.Globalization;

namespace Dicewood.Game.Online;

/// <summary>
/// The owned-pack lists kept under "Chats" and "Emoji": one item per purchase, in purchase order, each
/// a semicolon and the pack index between apostrophes (packs 0 and 3 read ;'0';'3').
/// </summary>
public static class PackList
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
