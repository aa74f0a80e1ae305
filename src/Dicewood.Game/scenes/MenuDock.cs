using Dicewood.Engine.Ui;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Scenes;

/// <summary>The menu's entries beside the ways to play, in the order the dock shows them.</summary>
public enum MenuEntry
{
    Profile,
    Friends,
    Wheel,
    ChatShop,
    EmojiShop,
    Leaderboards,
    Achievements,
}

/// <summary>
/// The row of tiles under the menu card. Each screen around the match plugs its tile into its own slot
/// with <see cref="Add"/> when the menu is built; slots nobody filled take no room, and the tiles that
/// are there stay centred in <see cref="MenuEntry"/> order.
/// </summary>
public sealed class MenuDock
{
    public const float TileWidth = 190, TileHeight = 130, Gap = 14;

    private readonly Dicewood.Engine.Device _device;
    private readonly Node _row;
    private readonly SortedDictionary<MenuEntry, ButtonNode> _tiles = new();

    public MenuDock(Dicewood.Engine.Device device, Node parent, float centreY)
    {
        _device = device;
        _row = parent.Add(new Node("Dock")).CenterAt(Node.CanvasWidth / 2, centreY, Node.CanvasWidth, TileHeight);
    }

    public Node Root => _row;

    /// <summary>The tile of an entry, or null while no screen has put one there.</summary>
    public ButtonNode? this[MenuEntry entry] => _tiles.GetValueOrDefault(entry);

    /// <summary>Puts an entry's tile (an icon over a label from the text table) in its slot; the click opens its screen.</summary>
    public ButtonNode Add(MenuEntry entry, string labelKey, string icon, Action onClick)
    {
        if (_tiles.ContainsKey(entry)) throw new InvalidOperationException("The menu already has a " + entry + " tile.");
        var tile = _row.Add(Button(entry.ToString(), "", new Color(255, 255, 255, 235)));
        tile.EdgeColor = new Color(196, 186, 168);
        tile.Size = new(TileWidth, TileHeight);
        tile.Add(new ImageNode("Icon", icon) { Fit = ImageFit.Contain, Tint = Navy, InputEnabled = false }).Centered(64, 64, 0, -20);
        tile.Add(Text("Label", "", 22, Navy, bold: true)).Centered(TileWidth - 16, 34, 0, 38).Localised(_device, labelKey);
        tile.OnClick.AddListener(onClick);
        _tiles.Add(entry, tile);
        Arrange();
        return tile;
    }

    private void Arrange()
    {
        float width = _tiles.Count * TileWidth + (_tiles.Count - 1) * Gap, x = (Node.CanvasWidth - width) / 2;
        foreach (var tile in _tiles.Values)
        {
            tile.Position = new(x, 0);
            x += TileWidth + Gap;
        }
    }
}
