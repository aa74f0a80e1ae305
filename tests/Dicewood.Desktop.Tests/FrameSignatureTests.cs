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
        int before = renderer.Signature(device);
        switch (change)
        {
            case "text": label.Text = "Guest 2"; break;
            case "ring fill": ring.FillAmount = 0.995f; break;
            case "moved": label.Position += new Vector2(1, 0); break;
            case "turned": ring.Rotation = 3; break;
            case "faded": button.Alpha = 0.9f; break;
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
    public void Each_node_has_its_own_digest_in_draw_order_so_a_layer_can_keep_what_lies_below_a_change()
    {
        renderer.Signature(device);
        var before = renderer.NodeHashes.ToArray();
        Assert.Equal(int.MaxValue, renderer.FirstScrollView);

        ring.FillAmount = 0.5f;
        renderer.Signature(device);
        var after = renderer.NodeHashes.ToArray();

        // Only the ring's own entry moves; the hidden window draws nothing and has none.
        Assert.Equal(before.Length, after.Length);
        Assert.Single(Enumerable.Range(0, after.Length), i => after[i] != before[i]);

        hidden.Active = true;
        renderer.Signature(device);
        Assert.Equal(before.Length + 2, renderer.NodeHashes.Count);
        hidden.Add(new ScrollViewNode("list")).SetRect(0, 300, 200, 200);
        renderer.Signature(device);
        // The list sits inside the window opened last, after every node drawn before it.
        Assert.InRange(renderer.FirstScrollView, before.Length + 1, renderer.NodeHashes.Count - 2);
    }
}
