/*
 * Builds a small scene on a real device and checks what TreeRenderer.Signature computes from it,
 * without opening a window. A call to Signature refreshes the renderer's lists, and NodeHashes,
 * DrawnNodes and NodeBounds are then read by the same index. The tests therefore call Signature,
 * change a node, call it again and compare. The constructor's scene is shared by the tests' code,
 * but xUnit creates a new instance for each case, so no change carries over.
 */
using System.Numerics;
using Dicewood.Desktop.Host;
using Dicewood.Engine;
using Dicewood.Engine.Ui;

namespace Dicewood.Desktop.Tests;

/// <summary>The window draws a frame only when the screen's digest changes: every visible change must change it, hidden ones must not.</summary>
public sealed class FrameSignatureTests : IDisposable
{
    private readonly Device device = new();
    private readonly TreeRenderer renderer = new(new TextureStore(_ => { }), new FontSet(_ => { }));
    private readonly TextNode label;
    private readonly ImageNode ring;
    private readonly ButtonNode button;
    private readonly InputFieldNode field;
    private readonly Node hidden;

    public FrameSignatureTests()
    {
        device.Scenes.Register("S", 0, _ => { });
        // The scene must be registered and loaded before Active has a root to add nodes to.
        device.Scenes.LoadNow("S");
        var root = device.Scenes.Active!.Root;
        label = root.Add(new TextNode("label", "Guest 1"));
        label.SetRect(10, 10, 200, 40);
        ring = root.Add(new ImageNode("ring", "timer_ring") { FillMethod = FillMethod.Radial360, FillAmount = 1 });
        ring.SetRect(300, 10, 100, 100);
        button = root.Add(new ButtonNode("menu") { Text = "MENU" });
        button.SetRect(500, 10, 200, 60);
        field = root.Add(new InputFieldNode("name"));
        field.SetRect(500, 200, 300, 60);
        // An inactive parent hides its title too, which lets the cases change text that is not on
        // screen.
        hidden = root.Add(new Node("closed window") { Active = false });
        hidden.Add(new TextNode("title", "Results")).SetRect(0, 0, 100, 40);
    }

    public void Dispose() => device.Dispose();

    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "text", true },
        { "ring fill", true },
        { "moved", true },
        { "turned", true },
        { "faded", true },
        { "pressed", true },
        { "child added", true },
        { "raised above the others", true },
        { "field focused", true },
        { "inside a hidden window", false },
        { "hidden window opened", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_is_drawn_exactly_when_something_visible_changed(string change, bool redraw)
    {
        // The digest is taken before the change, as only the difference between two calls is
        // tested, not any particular value.
        int before = renderer.Signature(device);
        switch (change)
        {
            case "text": label.Text = "Guest 2"; break;
            // Half a percent of a full ring is 1.8 degrees, so even a small step of a running
            // timer must count.
            case "ring fill": ring.FillAmount = 0.995f; break;
            case "moved": label.Position += new Vector2(1, 0); break;
            case "turned": ring.Rotation = 3; break;
            case "faded": button.Alpha = 0.9f; break;
            // The pointer goes down and is not released, so the button is still held when the
            // second digest is taken.
            case "pressed": device.Input.PointerDown(button.CanvasCenter); break;
            case "child added": button.Add(new ImageNode("badge", "badge")).SetRect(0, 0, 20, 20); break;
            case "raised above the others": label.BringToFront(); break;
            case "field focused": device.Input.Click(field); break;
            case "inside a hidden window": hidden.Find<TextNode>("title")!.Text = "Scores"; break;
            case "hidden window opened": hidden.Active = true; break;
        }
        Assert.Equal(redraw, renderer.Signature(device) != before);
    }

    [Fact]
    public void Each_drawn_node_has_its_own_digest_in_draw_order_and_a_moved_parent_moves_its_children_digests()
    {
        renderer.Signature(device);
        // Copied, so the values can be compared after the next Signature call.
        var before = renderer.NodeHashes.ToArray();

        ring.FillAmount = 0.5f;
        renderer.Signature(device);
        var after = renderer.NodeHashes.ToArray();

        // Only the ring's own entry moves; the hidden window draws nothing and has none.
        Assert.Equal(before.Length, after.Length);
        Assert.Equal(after.Length, renderer.DrawnNodes.Count);
        // Exactly one index may differ, which also shows that the other nodes kept their places in
        // the order.
        Assert.Single(Enumerable.Range(0, after.Length), i => after[i] != before[i]);

        // The badge's pixels move with its button, so its digest changes too.
        var badge = button.Add(new ImageNode("badge", "badge"));
        badge.SetRect(0, 0, 20, 20);
        renderer.Signature(device);
        // Moving the button changes no draw order, so this index still points to the badge after
        // the next call.
        int at = renderer.DrawnNodes.ToList().IndexOf(badge);
        int still = renderer.NodeHashes[at];
        button.Position += new Vector2(5, 0);
        renderer.Signature(device);
        Assert.NotEqual(still, renderer.NodeHashes[at]);
    }

    [Fact]
    public void A_node_area_holds_all_it_paints_outside_its_box()
    {
        // Ten units of width a letter at size 20, so the text widths are known without the window's fonts.
        var measured = new TreeRenderer(new TextureStore(_ => { }), new FontSet(_ => { }), (text, _, size) => text.Length * size / 2) { TracksBounds = true };
        var root = device.Scenes.Active!.Root;
        var overflow = root.Add(new TextNode("name", "A name far too long") { FontSize = 20, Align = TextAlign.Left });
        overflow.SetRect(100, 500, 50, 30);
        var centred = root.Add(new TextNode("title", "Centred and too long") { FontSize = 20, OutlineWidth = 3, ShadowColor = Color.Black, ShadowOffset = new Vector2(0, 6) });
        centred.SetRect(400, 500, 40, 30);
        var card = root.Add(new PanelNode("card") { Shadow = true, ShadowOffset = new Vector2(0, 6) });
        card.SetRect(700, 500, 100, 50);
        var turned = root.Add(new ImageNode("dice", "dice_1") { Rotation = 45 });
        turned.SetRect(1000, 500, 100, 100);
        turned.Pivot = new Vector2(0.5f, 0.5f);
        var holder = root.Add(new Node("holder") { Scale = new Vector2(2, 2) });
        holder.SetRect(1200, 500, 10, 10);
        holder.Scale = new Vector2(2, 2);
        var inside = holder.Add(new ImageNode("coin", "coin"));
        inside.SetRect(0, 0, 30, 30);
        // A field's hint longer than the field wraps and shrinks inside it instead of running under the next control.
        var hinted = root.Add(new InputFieldNode("friend") { FontSize = 24, Placeholder = "Link your social account to add friends by name" });
        hinted.SetRect(100, 700, 260, 64);
        measured.Signature(device);
        // Valid only after Signature has run. A node that was not drawn would give index -1 and
        // fail the lookup.
        Rect Area(Node n) => measured.NodeBounds[measured.DrawnNodes.ToList().IndexOf(n)];

        // 19 letters of 10 units make 190, starting at the left edge 100, so the area reaches at
        // least 290 although the box ends at 150.
        Assert.InRange(Area(overflow).Right, 100 + 190, 100 + 240);
        var title = Area(centred);
        // 20 letters make 200 units around the box centre 420, so the text spans 320 to 520 and
        // the outline adds 3 on each side.
        Assert.True(title.X < 420 - 100 - 3 && title.Right > 420 + 100 + 3, $"{title}");
        Assert.True(title.Bottom >= 515 + 10 + 6 + 3, $"{title}");
        var shadowed = Area(card);
        // The shadow must reach at least 7 units past the card's edges, and its offset moves it 6
        // further down: 693 on the left, 563 at the bottom.
        Assert.True(shadowed.X <= 700 - 7 && shadowed.Bottom >= 550 + 6 + 7, $"{shadowed}");
        // A square of 100 turned by 45 degrees is as wide as its diagonal, about 141.4.
        Assert.InRange(Area(turned).Width, 141, 150);
        // The coin is 30 wide and its parent's scale doubles it to 60.
        Assert.InRange(Area(inside).Width, 60, 70);
        // A plain node paints nothing itself, so its area stays empty and does not take in its
        // child's.
        Assert.Equal(0, Area(holder).Width);
        // On one line the 47 letters at size 24 would take 564 units, while the field ends at 100
        // + 260 = 360.
        Assert.InRange(Area(hinted).Right, 360, 370);
    }
}
