using Dicewood.Services.Backend;

namespace Dicewood.Game.Online;

/// <summary>
/// The owned-pack lists kept under "Chats" and "Emoji": one item per purchase, in purchase order, each
/// a semicolon and the pack index between apostrophes (packs 0 and 3 read ;'0';'3'). The format is shared
/// with the server, which appends to the lists.
/// </summary>
public static class PackList
{
    public static string Item(int index) => PackListText.Item(index);

    public static string Append(string? list, int index) => PackListText.Append(list, index);

    public static bool Contains(string? list, int index) => PackListText.Contains(list, index);
}
