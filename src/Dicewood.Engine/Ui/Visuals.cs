using System.Numerics;

namespace Dicewood.Engine.Ui;

public enum TextAlign : byte { Left, Center, Right }

public enum VerticalAlign : byte { Top, Middle, Bottom }

/// <summary>A run of text laid out in the node's rectangle.</summary>
public class TextNode : Node
{
    public TextNode(string name = "", string text = "") : base(name) => Text = text;

    public string Text { get; set; }
    public float FontSize { get; set; } = 22;
    public Color Color { get; set; } = Color.NearBlack;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    public bool Wrap { get; set; }
    public bool Bold { get; set; }
    /// <summary>Shrinks the font (down to half) so the text fits the rectangle.</summary>
    public bool ShrinkToFit { get; set; }
    /// <summary>A ring of this colour and width around the letters (titles over busy pictures); width 0 for none.</summary>
    public Color OutlineColor { get; set; } = new(0, 0, 0, 160);
    public float OutlineWidth { get; set; }
    /// <summary>A drop shadow of this colour behind the letters; transparent for none.</summary>
    public Color ShadowColor { get; set; } = Color.Transparent;
    public Vector2 ShadowOffset { get; set; } = new(0, 3);
}

public enum ImageFit : byte
{
    /// <summary>Fills the rectangle, ignoring the picture's aspect.</summary>
    Stretch,
    /// <summary>Whole picture visible, aspect kept.</summary>
    Contain,
    /// <summary>Rectangle covered, aspect kept, overflow cropped.</summary>
    Cover,
    /// <summary>Nine-slice: corners of <see cref="ImageNode.SliceBorder"/> keep their size.</summary>
    Sliced,
}

public enum FillMethod : byte { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture: either a named sprite the host draws or generates, or downloaded <see cref="Picture"/>
/// bytes the host decodes.
/// </summary>
public class ImageNode : Node
{
    public ImageNode(string name = "", string? sprite = null) : base(name)
    {
        Sprite = sprite;
        BlocksPointer = true;
    }

    public string? Sprite { get; set; }
    /// <summary>When set, drawn instead of <see cref="Sprite"/>.</summary>
    public Picture? Picture { get; set; }
    public Color Tint { get; set; } = Color.White;
    public ImageFit Fit { get; set; }
    public float SliceBorder { get; set; }
    /// <summary>Round mask (avatars).</summary>
    public bool Circle { get; set; }
    /// <summary>Partial fill (e.g. a countdown ring), 0..1 of <see cref="FillMethod"/>.</summary>
    public float FillAmount { get; set; } = 1;
    public FillMethod FillMethod { get; set; }
    public bool FillClockwise { get; set; } = true;
}

/// <summary>Encoded image bytes (PNG, JPEG, ...) fetched at run time; the host decodes and caches them by <see cref="Key"/>.</summary>
public sealed class Picture
{
    public Picture(string key, byte[] data)
    {
        Key = key;
        Data = data;
    }

    public string Key { get; }
    public byte[] Data { get; }
}

/// <summary>A rounded rectangle with optional outline, shadow and vertical gradient.</summary>
public class PanelNode : Node
{
    public PanelNode(string name = "") : base(name) => BlocksPointer = true;

    public Color Fill { get; set; } = Color.White;
    /// <summary>When set, the fill fades to this colour towards the bottom edge.</summary>
    public Color? FillBottom { get; set; }
    public float Radius { get; set; } = 14;
    public Color Outline { get; set; } = Color.Transparent;
    public float OutlineWidth { get; set; }
    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 70);
    public Vector2 ShadowOffset { get; set; } = new(0, 6);
}
