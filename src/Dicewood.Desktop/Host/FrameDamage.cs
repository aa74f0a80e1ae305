using Dicewood.Engine.Ui;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Which parts of the target a frame must paint again, from the nodes drawn last frame and this one.
/// A node is left alone when it is the same node, with the same look (its digest) over the same pixels,
/// and keeps its order relative to the other unchanged nodes; every other node's old and new pixels are
/// painted again, everything that overlaps them included. Pixels outside the regions are then covered by
/// the same nodes, looking the same, in the same order, so they are already right.
/// </summary>
internal sealed class FrameDamage
{
    /// <summary>More regions than this are merged: each one is a pass over the tree.</summary>
    public const int MaxRegions = 8;

    /// <summary>Regions covering more than this share of the area are drawn as one full frame.</summary>
    private const double FullShare = 0.6;

    /// <summary>Two regions closer than this many pixels of waste are drawn as one.</summary>
    private const long MergeSlack = 48 * 48;

    private Node[] nodes = [];
    private int[] looks = [];
    private PixelRect[] boxes = [];
    private bool[] matched = [];
    private int count;
    private bool valid;
    private PixelRect lastArea;
    private readonly Dictionary<Node, int> previous = new(ReferenceEqualityComparer.Instance);
    private readonly List<PixelRect> regions = new();

    /// <summary>The next frame is painted whole (the target was lost, resized or drawn by someone else).</summary>
    public void Invalidate() => valid = false;

    /// <summary>
    /// Takes this frame's drawn nodes (in draw order, with their digests and the pixels each may touch)
    /// and returns the regions to paint, inside <paramref name="area"/>; empty when nothing changed.
    /// </summary>
    public IReadOnlyList<PixelRect> Update(IReadOnlyList<Node> drawn, IReadOnlyList<int> digests, IReadOnlyList<PixelRect> covers, PixelRect area)
    {
        regions.Clear();
        if (!valid || area != lastArea) regions.Add(area);
        else Compare(drawn, digests, covers, area);
        Keep(drawn, digests, covers);
        valid = true;
        lastArea = area;
        return regions;
    }

    private void Compare(IReadOnlyList<Node> drawn, IReadOnlyList<int> digests, IReadOnlyList<PixelRect> covers, PixelRect area)
    {
        previous.Clear();
        for (int i = 0; i < count; i++) previous.TryAdd(nodes[i], i);
        Array.Clear(matched, 0, count);
        int lastKept = -1;
        for (int i = 0; i < drawn.Count; i++)
        {
            if (previous.TryGetValue(drawn[i], out int p) && !matched[p])
            {
                matched[p] = true;
                // Unchanged and still above every unchanged node it was above: nothing to paint.
                if (looks[p] == digests[i] && boxes[p] == covers[i] && p > lastKept)
                {
                    lastKept = p;
                    continue;
                }
                Add(boxes[p], area);
            }
            Add(covers[i], area);
        }
        for (int p = 0; p < count; p++)
            if (!matched[p]) Add(boxes[p], area);
        Merge(area);
    }

    private void Add(PixelRect r, PixelRect area)
    {
        r = r.Intersect(area);
        if (!r.IsEmpty) regions.Add(r);
    }

    /// <summary>Joins overlapping and nearby regions, then the closest pairs until few are left; a frame mostly changed is drawn whole.</summary>
    private void Merge(PixelRect area)
    {
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < regions.Count; i++)
                for (int j = regions.Count - 1; j > i; j--)
                {
                    var u = regions[i].Union(regions[j]);
                    if (regions[i].Intersects(regions[j]) || u.Area - regions[i].Area - regions[j].Area <= MergeSlack)
                    {
                        regions[i] = u;
                        regions.RemoveAt(j);
                        joined = true;
                    }
                }
        }
        while (regions.Count > MaxRegions)
        {
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < regions.Count; i++)
                for (int j = i + 1; j < regions.Count; j++)
                {
                    long waste = regions[i].Union(regions[j]).Area - regions[i].Area - regions[j].Area;
                    if (waste < best) { best = waste; bi = i; bj = j; }
                }
            regions[bi] = regions[bi].Union(regions[bj]);
            regions.RemoveAt(bj);
        }
        long total = 0;
        foreach (var r in regions) total += r.Area;
        if (total > area.Area * FullShare)
        {
            regions.Clear();
            regions.Add(area);
        }
    }

    private void Keep(IReadOnlyList<Node> drawn, IReadOnlyList<int> digests, IReadOnlyList<PixelRect> covers)
    {
        count = drawn.Count;
        if (nodes.Length < count)
        {
            int size = Math.Max(count, nodes.Length * 2);
            nodes = new Node[size];
            looks = new int[size];
            boxes = new PixelRect[size];
            matched = new bool[size];
        }
        for (int i = 0; i < count; i++)
        {
            nodes[i] = drawn[i];
            looks[i] = digests[i];
            boxes[i] = covers[i];
        }
        // Nodes gone from the tree are not kept alive by the last frame.
        Array.Clear(nodes, count, nodes.Length - count);
    }
}
