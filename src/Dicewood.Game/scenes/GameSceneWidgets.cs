/*
 * Builds and places the UI nodes that the scenes assemble into screens. The factories return nodes
 * that belong to no parent yet, so the caller adds each one to the tree. The placement extensions
 * then set its rectangle and hand the same node back, which lets creation, adding and placing run
 * as one chained expression. No state is kept here beyond the shared palette.
 */
using System.Numerics;
using Dicewood.Engine.Ui;

namespace Dicewood.Game.Scenes;

/// <summary>Small builders for the match screen's nodes, in the game's look.</summary>
internal static class GameSceneWidgets
{
    public static readonly Color CardFill = new(255, 255, 255);
    public static readonly Color CardEdge = new(214, 206, 190);
    public static readonly Color Navy = new(22, 26, 58);
    public static readonly Color SeatCard = new(16, 20, 48, 200);
    public static readonly Color SeatCardEdge = new(255, 255, 255, 40);
    /// <summary>
    /// The fourth value is alpha: 170 of 255 covers about two thirds, so the screen behind stays
    /// faintly visible.
    /// </summary>
    public static readonly Color Dim = new(8, 10, 26, 170);
    public static readonly Color ButtonBlue = new(52, 120, 246);
    public static readonly Color ButtonGreen = new(38, 170, 84);
    public static readonly Color ButtonRed = new(226, 62, 62);
    public static readonly Color ButtonGold = new(255, 196, 0);
    public static readonly Color HighlightRow = new(255, 236, 170);

    /// <summary>
    /// Returning T rather than Node keeps the concrete type, so a chained call can still be stored
    /// as a ButtonNode or TextNode.
    /// </summary>
    public static T At<T>(this T node, float x, float y, float w, float h) where T : Node
    {
        node.SetRect(x, y, w, h);
        return node;
    }

    public static T Centered<T>(this T node, float w, float h, float dx = 0, float dy = 0) where T : Node
    {
        node.SetCentered(w, h, dx, dy);
        return node;
    }

    /// <summary>Places a node by its centre at (x, y) of its parent's top-left space.</summary>
    public static T CenterAt<T>(this T node, float x, float y, float w, float h) where T : Node
    {
        // With both anchors at the parent's top-left and the pivot in the node's middle, Position
        // is the centre: (800, 150) sized 220 by 220 spans x 690 to 910 and y 40 to 260.
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.Pivot = new Vector2(0.5f, 0.5f);
        node.Position = new Vector2(x, y);
        node.Size = new Vector2(w, h);
        return node;
    }

    /// <summary>
    /// The outline depends on whether a fill was passed, not on its colour: omitting it gives a
    /// width of 2, while passing even CardFill explicitly gives 0.
    /// </summary>
    public static PanelNode Card(string name, Color? fill = null, float radius = 24, bool shadow = true) => new(name)
    {
        Fill = fill ?? CardFill,
        Radius = radius,
        Shadow = shadow,
        Outline = CardEdge,
        OutlineWidth = fill is null ? 2 : 0,
    };

    public static TextNode Text(string name, string text, float size, Color color, bool bold = false,
        TextAlign align = TextAlign.Center) => new(name, text)
    {
        FontSize = size,
        Color = color,
        Bold = bold,
        Align = align,
        ShrinkToFit = true,
    };

    public static ButtonNode Button(string name, string text, Color fill, float fontSize = 28) => new(name, text)
    {
        Fill = fill,
        EdgeColor = fill.Darker(0.3f),
        TextColor = Color.White,
        FontSize = fontSize,
        Radius = 14,
        Shadow = true,
    };

    /// <summary>A window's close button: the cross icon, no text.</summary>
    public static ButtonNode CloseButton(ButtonNode button)
    {
        // Changes the button it is given and returns that same instance, so listeners and
        // placement stay.
        button.Text = "";
        button.Icon = Art.IconClose;
        return button;
    }

    public static ImageNode Image(string name, string? sprite, bool circle = false) => new(name, sprite)
    {
        Fit = ImageFit.Contain,
        Circle = circle,
    };

    /// <summary>A text box with a grey hint while empty.</summary>
    public static InputFieldNode Field(string name, string placeholder, InputContent content = InputContent.Standard, int maxLength = 100) => new(name)
    {
        Placeholder = placeholder,
        Content = content,
        MaxLength = maxLength,
        FontSize = 26,
    };

    /// <summary>A full-screen dimmer that also catches pointer presses behind a window.</summary>
    public static PanelNode Dimmer(string name)
    {
        var dim = new PanelNode(name) { Fill = Dim, Radius = 0 };
        dim.Stretch();
        return dim;
    }
}
