/*
 * Feeds FrameDamage pairs of frames and compares the rectangles it returns for the second one. A
 * frame is three parallel lists: nodes in draw order, a number for each node's look, and the
 * rectangle it covers. Update remembers the frame it was last given, so a test first shows a
 * starting frame and then a changed one. Further tests cover invalidation, a changed area, and the
 * merging of many small regions.
 */
using Dicewood.Desktop.Host;
using Dicewood.Engine.Ui;

namespace Dicewood.Desktop.Tests;

/// <summary>A frame paints again exactly the pixels whose nodes changed, moved, came, went or changed order; nothing else.</summary>
public sealed class FrameDamageTests
{
    private static readonly PixelRect Area = new(0, 0, 1600, 900);
    /// <summary>
    /// Start() returns new lists around these same node objects, so two frames can be matched node
    /// by node.
    /// </summary>
    private readonly Node board = new("board"), pawn = new("pawn"), dice = new("dice"), badge = new("badge");
    private readonly FrameDamage damage = new();

    /// <summary>
    /// Index i describes one node in all three lists, so an insertion, removal or swap has to be
    /// made in each of them.
    /// </summary>
    private sealed record Frame(List<Node> Nodes, List<int> Looks, List<PixelRect> Covers);

    private Frame Start() => new(
        [board, pawn, dice],
        [1, 2, 3],
        [new(100, 0, 900, 900), new(300, 300, 40, 48), new(1200, 700, 80, 80)]);

    private IReadOnlyList<PixelRect> Show(Frame f) => damage.Update(f.Nodes, f.Looks, f.Covers, Area);

    /// <summary>
    /// The keys must match the switch in the theory below. A pawn 40 wide that steps from x 300 to
    /// 360 gives one rectangle from 300 to 400, old and new place together; the far jump gives two,
    /// so the space between is left alone.
    /// </summary>
    private static readonly Dictionary<string, PixelRect[]> Repainted = new()
    {
        ["nothing"] = [],
        ["dice face"] = [new(1200, 700, 80, 80)],
        ["pawn stepped"] = [new(300, 300, 40 + 60, 48)],
        ["pawn jumped far"] = [new(300, 300, 40, 48), new(800, 600, 40, 48)],
        ["dice gone"] = [new(1200, 700, 80, 80)],
        ["badge came"] = [new(310, 290, 20, 20)],
        ["board raised over the pawn"] = [new(100, 0, 900, 900)],
        // They do not overlap, yet the raised one is painted again: order is judged, not pixels.
        ["pawn raised over the dice"] = [new(300, 300, 40, 48)],
    };

    public static TheoryData<string> Changes => new(Repainted.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_the_pixels_of_what_changed_are_painted_again(string change)
    {
        var expected = Repainted[change];
        var f = Start();
        // With no earlier frame to compare with, the first one is painted whole.
        Assert.Equal([Area], Show(f));
        f = Start();
        switch (change)
        {
            case "dice face": f.Looks[2] = 33; break;
            case "pawn stepped": f.Covers[1] = new(360, 300, 40, 48); break;
            case "pawn jumped far": f.Covers[1] = new(800, 600, 40, 48); break;
            case "dice gone": f.Nodes.RemoveAt(2); f.Looks.RemoveAt(2); f.Covers.RemoveAt(2); break;
            case "badge came": f.Nodes.Insert(2, badge); f.Looks.Insert(2, 4); f.Covers.Insert(2, new(310, 290, 20, 20)); break;
            case "board raised over the pawn": Swap(f, 0, 1); break;
            case "pawn raised over the dice": Swap(f, 1, 2); break;
        }
        // Both sides are sorted by X because the order in which regions are returned is not part
        // of what is tested.
        Assert.Equal(expected.OrderBy(r => r.X), Show(f).OrderBy(r => r.X));
    }

    [Fact]
    public void A_frame_after_losing_the_target_or_resizing_is_painted_whole()
    {
        Show(Start());
        damage.Invalidate();
        Assert.Equal([Area], Show(Start()));
        Assert.Empty(Show(Start()));
        var smaller = new PixelRect(0, 60, 1280, 720);
        // Nodes, looks and covers are the same as before; the different area alone forces a whole
        // repaint.
        Assert.Equal([smaller], damage.Update(Start().Nodes, Start().Looks, Start().Covers, smaller));
    }

    [Fact]
    public void Many_scattered_changes_are_merged_into_a_few_regions_and_a_mostly_changed_frame_is_painted_whole()
    {
        var nodes = Enumerable.Range(0, 40).Select(i => new Node("n" + i)).ToList();
        // A grid of 8 columns and 5 rows fills the 1600 by 900 canvas. The 40 squares of 20 by 20
        // cover 16,000 of 1,440,000 pixels, about 1%, so regions are worthwhile.
        var covers = nodes.Select((_, i) => new PixelRect(i % 8 * 200, i / 8 * 180, 20, 20)).ToList();
        damage.Update(nodes, nodes.Select(_ => 0).ToList(), covers, Area);

        var regions = damage.Update(nodes, nodes.Select(_ => 1).ToList(), covers, Area);
        Assert.InRange(regions.Count, 1, FrameDamage.MaxRegions);
        // Every changed node is inside a region, and the regions stay inside the canvas.
        Assert.All(covers, c => Assert.Contains(regions, r => r.Intersect(c) == c));
        Assert.All(regions, r => Assert.Equal(r, r.Intersect(Area)));

        // At 190 by 170 the same 40 nodes cover about 90% of the canvas, which is enough to give
        // up on regions.
        var big = nodes.Select((_, i) => new PixelRect(i % 8 * 200, i / 8 * 180, 190, 170)).ToList();
        Assert.Equal([Area], damage.Update(nodes, nodes.Select(_ => 2).ToList(), big, Area));
    }

    private static void Swap(Frame f, int a, int b)
    {
        (f.Nodes[a], f.Nodes[b]) = (f.Nodes[b], f.Nodes[a]);
        (f.Looks[a], f.Looks[b]) = (f.Looks[b], f.Looks[a]);
        (f.Covers[a], f.Covers[b]) = (f.Covers[b], f.Covers[a]);
    }
}
