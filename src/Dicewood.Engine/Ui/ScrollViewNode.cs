/*
 * Scrolls a viewport by moving one inner Content node, whose active children it can place in a
 * column, row or grid. LayoutTree runs Arrange here before visiting the descendants; Arrange
 * places the items, sizes Content, then assigns Offset again. Scrolling methods go through that
 * same setter, which clamps to MaxOffset. MaxOffset reads Content.Size, so an offset set before a
 * layout pass is limited by the size Content had until then.
 */
using System.Numerics;

namespace Dicewood.Engine.Ui;

public enum LayoutKind : byte { None, Vertical, Horizontal, Grid }

/// <summary>
/// A clipped viewport over <see cref="Content"/>. With a layout, the active children of Content are
/// arranged in a column, a row or a grid and Content is sized to hold them. <see cref="Offset"/> is how
/// far the content is scrolled (0 = start), kept within the content's overflow.
/// </summary>
public class ScrollViewNode : PanelNode
{
    private Vector2 _offset;

    public ScrollViewNode(string name = "") : base(name)
    {
        Fill = Color.Transparent;
        Radius = 0;
        // Items belong under Content; a node added directly to this view becomes its sibling and
        // is neither arranged nor scrolled.
        Content = base.Add(new Node("Content"));
    }

    public Node Content { get; }
    public LayoutKind Layout { get; set; } = LayoutKind.Vertical;
    public float Spacing { get; set; } = 10;
    public float Padding { get; set; } = 10;
    /// <summary>Cell size of the grid layout.</summary>
    public Vector2 CellSize { get; set; } = new(120, 120);
    /// <summary>Grid columns; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    /// <summary>Tells the renderer to clip children to this rectangle.</summary>
    public bool Clip { get; set; } = true;
    public float WheelStep { get; set; } = 60;

    public Vector2 MaxOffset
    {
        get
        {
            var view = LocalRect.Size;
            var content = Content.Size;
            // An axis that is switched off gets 0, which pins its offset. Content 900 high in a
            // view 600 high can scroll by 300.
            return new Vector2(Horizontal ? Math.Max(0, content.X - view.X) : 0, Vertical ? Math.Max(0, content.Y - view.Y) : 0);
        }
    }

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = Vector2.Clamp(value, Vector2.Zero, MaxOffset);
            // Scrolling towards the end moves Content up or left, hence the minus sign.
            Content.Position = -_offset;
        }
    }

    /// <summary>Scrolls by a wheel delta (positive = towards the start, as wheels report it).</summary>
    public void ScrollBy(Vector2 wheel)
    {
        // A view that only scrolls sideways adds both wheel axes, so an ordinary vertical wheel
        // moves it too.
        var delta = Vertical ? new Vector2(0, -wheel.Y * WheelStep) : new Vector2(-(wheel.Y + wheel.X) * WheelStep, 0);
        if (Horizontal && Vertical) delta = new Vector2(-wheel.X * WheelStep, -wheel.Y * WheelStep);
        Offset = _offset + delta;
    }

    public void ScrollToStart() => Offset = Vector2.Zero;

    public void ScrollToEnd() => Offset = MaxOffset;

    protected internal override void Arrange()
    {
        var view = LocalRect.Size;
        // This list is in draw order, so raising an item with BringToFront also moves it to the
        // end of the layout.
        var items = Content.Children;
        float x = Padding, y = Padding, extentX = 0, extentY = 0;
        switch (Layout)
        {
            case LayoutKind.Vertical:
                foreach (var c in items)
                {
                    if (!c.Active) continue;
                    c.AnchorMin = c.AnchorMax = c.Pivot = Vector2.Zero;
                    // A width of zero or less means the view's width less both paddings.
                    var w = c.Size.X <= 0 ? view.X - 2 * Padding : c.Size.X;
                    c.Size = new Vector2(w, c.Size.Y);
                    c.Position = new Vector2(Padding, y);
                    y += c.Size.Y + Spacing;
                    extentX = Math.Max(extentX, w + 2 * Padding);
                }
                // The loop leaves one Spacing after the last item; it is swapped for the closing
                // padding.
                extentY = y - Spacing + Padding;
                break;
            case LayoutKind.Horizontal:
                foreach (var c in items)
                {
                    if (!c.Active) continue;
                    c.AnchorMin = c.AnchorMax = c.Pivot = Vector2.Zero;
                    var h = c.Size.Y <= 0 ? view.Y - 2 * Padding : c.Size.Y;
                    c.Size = new Vector2(c.Size.X, h);
                    c.Position = new Vector2(x, Padding);
                    x += c.Size.X + Spacing;
                    extentY = Math.Max(extentY, h + 2 * Padding);
                }
                extentX = x - Spacing + Padding;
                break;
            case LayoutKind.Grid:
                {
                    // The last column needs no gap after it, so one Spacing is added before
                    // dividing: with the defaults, a view 400 wide gives 390 / 130 = 3 columns.
                    // The minimum of 1 keeps the divisions below valid.
                    var columns = Columns > 0 ? Columns
                        : Math.Max(1, (int)((view.X - 2 * Padding + Spacing) / (CellSize.X + Spacing)));
                    var i = 0;
                    foreach (var c in items)
                    {
                        if (!c.Active) continue;
                        c.AnchorMin = c.AnchorMax = c.Pivot = Vector2.Zero;
                        c.Size = CellSize;
                        c.Position = new Vector2(Padding + i % columns * (CellSize.X + Spacing), Padding + i / columns * (CellSize.Y + Spacing));
                        i++;
                    }
                    // Rounds up: 7 items in 3 columns take 9 / 3 = 3 rows.
                    var rows = (i + columns - 1) / columns;
                    extentX = 2 * Padding + columns * CellSize.X + (columns - 1) * Spacing;
                    extentY = rows == 0 ? 2 * Padding : 2 * Padding + rows * CellSize.Y + (rows - 1) * Spacing;
                    break;
                }
            default:
                // Without a layout, Content's size and position stay as the owner set them.
                return;
        }
        // With anchors and pivot at the top-left, Size is Content's real size and Position its
        // corner, as MaxOffset and Offset assume.
        Content.AnchorMin = Content.AnchorMax = Content.Pivot = Vector2.Zero;
        Content.Size = new Vector2(Math.Max(extentX, view.X), Math.Max(extentY, view.Y));
        Offset = _offset; // re-clamp after the content changed
    }
}
