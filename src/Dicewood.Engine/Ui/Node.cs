using System.Numerics;

namespace Dicewood.Engine.Ui;

/// <summary>
/// One object of the retained screen tree. Its rectangle is laid out in the parent's rectangle on the
/// 1600x900 logical canvas (Y down): anchors pick reference points in the parent (0..1 per axis), the
/// pivot is the point of this rectangle that <see cref="Position"/> places, relative to the anchor
/// reference; <see cref="Size"/> adds to the span between stretched anchors. The defaults (anchors and
/// pivot at the top-left) make Position the top-left corner and Size the size.
/// Scale and rotation turn about the pivot. Rotation is in degrees, positive = counter-clockwise on
/// screen. Children are drawn in list order, so the last child is on top.
/// </summary>
public class Node
{
    public const float CanvasWidth = 1600;
    public const float CanvasHeight = 900;

    private readonly List<Node> _childList = new();
    private bool _active = true;

    public Node(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Free slot for the owner (e.g. a seat index on a pawn button).</summary>
    public object? Tag { get; set; }

    /// <summary>
    /// What fills this node from the game's text catalogue (a key with its arguments, or a picture per
    /// language); the catalogue re-applies it to every node of the screen when the language changes.
    /// </summary>
    public ILanguageObserver? LanguageObserver { get; set; }

    public bool Active
    {
        get => _active;
        set
        {
            // Most sets repeat the current value: that test stays inline at the caller.
            if (_active != value) ChangeActive(value);
        }
    }

    // No node type reacts to its own activation: a hook for it would be a virtual call on every change
    // (a match turns a few nodes on and off at each turn). Listeners use the event.
    private void ChangeActive(bool value)
    {
        _active = value;
        ActiveChanged?.Invoke(this);
    }

    /// <summary>Raised after <see cref="Active"/> changes (screens replay their show animation on it).</summary>
    public event Action<Node>? ActiveChanged;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
                if (!n._active) return false;
            return true;
        }
    }

    /// <summary>When false, this node and its subtree ignore the pointer (they neither take nor block it).</summary>
    public bool InputEnabled { get; set; } = true;

    /// <summary>Whether a press on this node stops at it (a modal backdrop) even though it has no action.</summary>
    public virtual bool BlocksPointer { get; set; }

    public Vector2 AnchorMin { get; set; }
    public Vector2 AnchorMax { get; set; }
    public Vector2 Pivot { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;
    public float Rotation { get; set; }
    public float Alpha { get; set; } = 1;

    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => OrderedChildren;

    /// <summary>The scene whose tree holds this node, or null (detached, or in the persistent layer).</summary>
    public Scenes.Scene? Scene
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
                if (n.OwningScene != null) return n.OwningScene;
            return null;
        }
    }

    internal Scenes.Scene? OwningScene { get; set; }

    // ---- tree -------------------------------------------------------------------------------------

    public T Add<T>(T child) where T : Node
    {
        ArgumentNullException.ThrowIfNull(child);
        if (ReferenceEquals(child, this)) throw new InvalidOperationException("A node cannot be its own child.");
        for (var p = Parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, child)) throw new InvalidOperationException("A node cannot be added below itself.");
        child.Parent?.RemoveChild(child);
        child.Parent = this;
        OrderedChildren.Add(child);
        OnChildrenChanged();
        return child;
    }

    public bool RemoveChild(Node child)
    {
        if (!OrderedChildren.Remove(child)) return false;
        child.Parent = null;
        OnChildrenChanged();
        return true;
    }

    /// <summary>Detaches this node from its parent.</summary>
    public void Remove() => Parent?.RemoveChild(this);

    public void RemoveAllChildren()
    {
        foreach (var c in OrderedChildren) c.Parent = null;
        OrderedChildren.Clear();
        OnChildrenChanged();
    }

    public int SiblingIndex => Parent?.OrderedChildren.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var parent = Parent;
        if (parent == null) return;
        if (index >= parent._childList.Count - 1)
        {
            BringToFront();
            return;
        }
        var list = parent.OrderedChildren;
        var from = list.IndexOf(this);
        var to = Math.Max(index, 0);
        if (from == to) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        if (from < to) span.Slice(from + 1, to - from).CopyTo(span.Slice(from));
        else span.Slice(to, from - to).CopyTo(span.Slice(to + 1));
        list[to] = this;
        parent.OnChildrenChanged();
    }

    /// <summary>
    /// Draws this node above its siblings. Raising is lazy: the node takes the next raise number, and the
    /// sibling list is put in order the next time anything reads it (pawns are raised on every move, far
    /// more often than a frame is drawn, and a headless run never reads the order at all).
    /// </summary>
    public void BringToFront()
    {
        var parent = Parent;
        if (parent == null || IsFrontmost) return;
        _raise = ++parent._raiseCounter;
        parent._raisesPending = true;
        parent.OnChildrenChanged();
    }

    /// <summary>True when this node is drawn above all its siblings.</summary>
    public bool IsFrontmost
    {
        get
        {
            var parent = Parent;
            if (parent == null) return true;
            if (parent._raisesPending) return _raise == parent._raiseCounter;
            var list = parent._childList;
            return list.Count > 0 && ReferenceEquals(list[^1], this);
        }
    }

    // Raise numbers of the children raised since the list was last put in order (0: not raised).
    private long _raise;
    private long _raiseCounter;
    private bool _raisesPending;

    /// <summary>The children in draw order, with pending raises applied.</summary>
    private List<Node> OrderedChildren
    {
        get
        {
            if (_raisesPending) ApplyRaises();
            return _childList;
        }
    }

    // The raised children move to the end in the order they were raised; the others keep their order.
    // A stable insertion sort on the raise number (0 for the others), in place: few children move.
    private void ApplyRaises()
    {
        _raisesPending = false;
        var list = _childList;
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            while (j >= 0 && list[j]._raise > c._raise)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
        for (var i = 0; i < list.Count; i++) list[i]._raise = 0;
    }

    public void SendToBack() => SetSiblingIndex(0);

    /// <summary>
    /// Finds a descendant by name (depth first, in draw order), or by a path of names separated by '/'
    /// where each part names a direct child. Returns null when absent.
    /// </summary>
    public Node? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            Node? n = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                n = n.Child(part);
                if (n == null) return null;
            }
            return n;
        }
        foreach (var c in OrderedChildren)
        {
            if (c.Name == nameOrPath) return c;
            var deep = c.Find(nameOrPath);
            if (deep != null) return deep;
        }
        return null;
    }

    public T? Find<T>(string nameOrPath) where T : Node => Find(nameOrPath) as T;

    public Node? Child(string name)
    {
        foreach (var c in OrderedChildren)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Visits this node and every descendant, parents first.</summary>
    public void Walk(Action<Node> visit)
    {
        visit(this);
        for (var i = 0; i < OrderedChildren.Count; i++) OrderedChildren[i].Walk(visit);
    }

    public IEnumerable<T> Descendants<T>() where T : Node
    {
        foreach (var c in OrderedChildren)
        {
            if (c is T t) yield return t;
            foreach (var d in c.Descendants<T>()) yield return d;
        }
    }

    // ---- layout helpers -------------------------------------------------------------------------

    /// <summary>Places the node by its top-left corner in the parent, with fixed size.</summary>
    public Node SetRect(float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = Pivot = Vector2.Zero;
        Position = new Vector2(x, y);
        Size = new Vector2(width, height);
        return this;
    }

    /// <summary>Centres the node in its parent with a fixed size, offset by (dx, dy).</summary>
    public Node SetCentered(float width, float height, float dx = 0, float dy = 0)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(0.5f, 0.5f);
        Position = new Vector2(dx, dy);
        Size = new Vector2(width, height);
        return this;
    }

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public Node Stretch(float margin = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = Vector2.Zero;
        Size = new Vector2(-2 * margin, -2 * margin);
        return this;
    }

    // ---- geometry -----------------------------------------------------------------------------

    public Vector2 ParentSize => Parent?.LocalRect.Size ?? new Vector2(CanvasWidth, CanvasHeight);

    /// <summary>The rectangle in the parent's space, before scale and rotation.</summary>
    public Rect LocalRect
    {
        get
        {
            var ps = ParentSize;
            var min = AnchorMin * ps;
            var max = AnchorMax * ps;
            var size = max - min + Size;
            var pivotAt = Vector2.Lerp(min, max, Pivot) + Position;
            var topLeft = pivotAt - Pivot * size;
            return new Rect(topLeft.X, topLeft.Y, size.X, size.Y);
        }
    }

    /// <summary>Maps this node's own space ((0,0) = its top-left corner) into its parent's space.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var r = LocalRect;
            var pivotOffset = Pivot * r.Size;
            var m = Matrix3x2.CreateTranslation(-pivotOffset);
            if (Scale != Vector2.One) m *= Matrix3x2.CreateScale(Scale);
            // Y points down on the canvas, so a counter-clockwise turn on screen is a negative angle here.
            if (Rotation != 0) m *= Matrix3x2.CreateRotation(-Rotation * MathF.PI / 180f);
            m *= Matrix3x2.CreateTranslation(r.Position + pivotOffset);
            return m;
        }
    }

    /// <summary>Maps this node's own space onto the canvas.</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>The product of the alphas from the root down to this node.</summary>
    public float CanvasAlpha
    {
        get
        {
            var a = Alpha;
            for (var p = Parent; p != null; p = p.Parent) a *= p.Alpha;
            return a;
        }
    }

    /// <summary>The centre of the node's rectangle on the canvas.</summary>
    public Vector2 CanvasCenter => Vector2.Transform(LocalRect.Size / 2, CanvasMatrix);

    /// <summary>Maps a canvas point into this node's own space; false when the transform cannot be inverted (scale 0).</summary>
    public bool TryCanvasToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(CanvasMatrix, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    /// <summary>Whether a canvas point lies inside this node's (transformed) rectangle.</summary>
    public virtual bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (!TryCanvasToLocal(canvasPoint, out var p)) return false;
        var s = LocalRect.Size;
        return p.X >= 0 && p.Y >= 0 && p.X < s.X && p.Y < s.Y;
    }

    // ---- hooks ----------------------------------------------------------------------------------

    protected virtual void OnChildrenChanged() { }

    /// <summary>Arranges children (layout groups); called by <see cref="LayoutTree"/> before input and drawing.</summary>
    protected internal virtual void Arrange() { }

    /// <summary>Runs the layout pass over the active part of a tree, parents before children.</summary>
    public static void LayoutTree(Node root)
    {
        if (!root._active) return;
        root.Arrange();
        for (var i = 0; i < root.OrderedChildren.Count; i++) LayoutTree(root.OrderedChildren[i]);
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}
