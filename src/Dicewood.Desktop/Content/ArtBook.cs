/*
 * Maps each picture name to a function that paints it, so callers can list, test and paint
 * pictures by name alone. The table is built once, when the class is first used, and only read
 * afterwards; building it paints nothing. Make paints one picture and MakeAll paints the whole
 * table, and neither keeps the result, so each call paints again.
 */
using Dicewood.Game.Scenes;

namespace Dicewood.Desktop.Content;

/// <summary>Knows how to generate every named picture; generation runs without a window.</summary>
public static class ArtBook
{
    public const int BoardSize = 960;

    private static readonly Dictionary<string, Func<Pixmap>> Makers = BuildMakers();

    public static IEnumerable<string> Names => Makers.Keys;

    public static bool Has(string name) => Makers.ContainsKey(name);

    /// <summary>
    /// The board and the table backgrounds: each holds tens of MB of float pixels while it is painted, so
    /// painting them side by side is what a first start's memory peaks on.
    /// </summary>
    public static bool IsLarge(string name) =>
        name == Art.Board || Enumerable.Range(0, Art.BackgroundCount).Any(b => name == Art.Background(b));

    public static Pixmap Make(string name) =>
        Makers.TryGetValue(name, out var make) ? make() : throw new KeyNotFoundException("No generator for picture " + name);

    /// <summary>Generates every picture, in parallel (each generator is independent and pure).</summary>
    public static Dictionary<string, Pixmap> MakeAll()
    {
        var names = Makers.Keys.ToArray();
        var result = new Pixmap[names.Length];
        // Each task writes only the slot of its own index, and the dictionary is only read, so no
        // lock is needed. An exception in a painter reaches the caller wrapped in an
        // AggregateException.
        Parallel.For(0, names.Length, i => result[i] = Makers[names[i]]());
        return names.Select((n, i) => (n, result[i])).ToDictionary(t => t.n, t => t.Item2);
    }

    private static Dictionary<string, Func<Pixmap>> BuildMakers()
    {
        // Entries are set through the indexer, so two pictures with the same name would not throw:
        // the later painter would silently replace the earlier one.
        var m = new Dictionary<string, Func<Pixmap>>
        {
            [Art.Board] = () => BoardArt.Draw(BoardSize),
            [Art.PawnHighlight] = PawnArt.Highlight,
        };
        // A foreach variable is new on each pass, so the lambdas can capture colour directly.
        foreach (var (name, colour) in Palette.Seats)
        {
            m[Art.Pawn(name)] = () => PawnArt.Single(colour);
            m[Art.PawnJoint(name)] = () => PawnArt.Joint(colour);
            m[Art.DicePlate(name)] = () => UiArt.DicePlate(colour);
        }
        // A for variable is shared by all passes, and the lambdas run after the loop has ended.
        // Without the copy every face would be drawn with v at 7. The key needs no copy because it
        // is computed at once; the loops below follow the same pattern.
        for (int v = 1; v <= 6; v++) { int value = v; m[Art.Dice(v)] = () => DiceArt.Face(value); }
        for (int f = 0; f < Art.DiceRollFrames; f++) { int frame = f; m[Art.DiceRoll(f)] = () => DiceArt.Roll(frame); }
        for (int a = 0; a < Art.AvatarCount; a++) { int i = a; m[Art.Avatar(a)] = () => AvatarArt.Draw(i); }
        m[Art.AvatarFrame] = AvatarArt.Frame;
        for (int e = 0; e < Art.EmojiCount; e++) { int i = e; m[Art.Emoji(e)] = () => EmojiArt.Draw(i); }
        for (int b = 0; b < Art.BackgroundCount; b++) { int i = b; m[Art.Background(b)] = () => BackgroundArt.Draw(i); }
        for (int p = 1; p <= 4; p++) { int place = p; m[Art.Place(p)] = () => UiArt.PlaceBadge(place); }
        m[Art.Coin] = UiArt.Coin;
        m[Art.Crown] = UiArt.Crown;
        m[Art.TimerRing] = UiArt.TimerRing;
        m[Art.HomeLock] = UiArt.Lock;
        m[Art.Logo] = UiArt.Logo;
        m[Art.Spinner] = UiArt.Spinner;
        m[Art.Badge] = UiArt.Badge;
        m[Art.AvatarGuest] = AvatarArt.Guest;
        m[Art.Wheel] = () => WheelArt.Wheel(Art.WheelSectors);
        m[Art.WheelPointer] = WheelArt.Pointer;
        m[Art.Star] = UiArt.StarBadge;
        m[Art.Bubble] = UiArt.Bubble;
        m[Art.LeftRoom] = UiArt.LeftRoom;
        foreach (var icon in new[] { Art.IconChat, Art.IconMenu, Art.IconSettings, Art.IconBack, Art.IconClose, Art.IconFriends,
                     Art.IconShop, Art.IconWheel, Art.IconSound, Art.IconInfo, Art.IconLanguage, Art.IconProfile, Art.IconTrophy, Art.IconMedal })
        {
            string n = icon;
            // Icons share one painter that picks the drawing by name, so a new icon needs both an
            // entry in this list and support in IconArt.Draw.
            m[n] = () => IconArt.Draw(n);
        }
        return m;
    }
}
