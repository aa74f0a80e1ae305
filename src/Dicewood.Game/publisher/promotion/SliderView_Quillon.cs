using System.Numerics;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Publisher;

/// <summary>
/// The more-games carousel: one page per promoted app (its cached picture and a download button), moved
/// by a swipe or the arrows, wrapping round at both ends, and snapping to the page at a bounded speed.
/// </summary>
public sealed class SliderView_Quillon
{
    public const float PageWidth = 1000;
    public const float PageHeight = 480;

    private readonly Device _device;
    private readonly List<string> _packages = new();
    private bool _pressed;
    private Vector2 firstPos, lastPos;
    private float _lastMove;

    public SliderView_Quillon(Device device, Node parent)
    {
        _device = device;
        // A clipped view that scrolls nothing itself: the pages move under it by this code.
        ScrollView = parent.Add(new ScrollViewNode("ScrollView") { Fill = Navy, Radius = 18, Layout = LayoutKind.None, Vertical = false, Horizontal = false })
            .At(0, 0, PageWidth, PageHeight);
        Content = ScrollView.Content.Add(new Node("Pages"));
        Content.SetRect(0, 0, PageWidth, PageHeight);
        Dots = parent.Add(new Node("Dots"));
        Dots.SetRect(0, PageHeight + 14, PageWidth, 24);
    }

    public ScrollViewNode ScrollView { get; }
    public Node Content { get; }
    public Node Dots { get; }
    public List<Node> items { get; } = new();
    public int childCount { get; private set; }
    public int ShowingItem { get; private set; }
    public int PreviousItem { get; private set; } = -1;
    public bool isDragging => _pressed;
    public float delta { get; private set; } = 100;
    public static readonly Color CheckedImage = ButtonGold;
    public static readonly Color UnCheckedImage = new(200, 194, 182);

    /// <summary>The package of the page shown.</summary>
    public string? ShownPackage => ShowingItem < _packages.Count ? _packages[ShowingItem] : null;

    /// <summary>Builds one page per package, with the picture cached at its position in the list.</summary>
    public void Build(IReadOnlyList<(string Package, int Position)> pages)
    {
        foreach (var item in items) _device.Destroy(item);
        foreach (var dot in Dots.Children.ToList()) _device.Destroy(dot);
        items.Clear();
        _packages.Clear();
        for (var i = 0; i < pages.Count; i++)
        {
            var (package, position) = pages[i];
            var page = Content.Add(new Node("Page" + i));
            page.SetRect(i * PageWidth, 0, PageWidth, PageHeight);
            page.Add(new ImageNode("Picture") { Picture = PromotionFiles.Load(_device, PromotionFiles.Picture(position)), Fit = ImageFit.Cover, BlocksPointer = false })
                .At(0, 0, PageWidth, PageHeight);
            var download = page.Add(Button("DownloadNow", "INSTALL", ButtonGreen).Localised(_device, "INSTALL")).At(PageWidth / 2 - 150, PageHeight - 100, 300, 76);
            download.OnClick.AddListener(DownloadNow);
            items.Add(page);
            _packages.Add(package);
            Dots.Add(new PanelNode("Dot" + i) { Radius = 8, Fill = UnCheckedImage }).At(PageWidth / 2 - pages.Count * 16 + i * 32 + 4, 0, 16, 16);
        }
        childCount = items.Count;
        Content.Size = new Vector2(PageWidth * Math.Max(1, childCount), PageHeight);
        Show(0, snap: true);
    }

    /// <summary>Shows a page; with <paramref name="snap"/> the content jumps there instead of sliding.</summary>
    public void Show(int page, bool snap = false)
    {
        if (childCount == 0) return;
        ShowingItem = ((page % childCount) + childCount) % childCount;
        if (snap) Content.Position = new Vector2(-PageWidth * ShowingItem, 0);
        if (PreviousItem == ShowingItem) return;
        PreviousItem = ShowingItem;
        for (var i = 0; i < Dots.Children.Count; i++)
            if (Dots.Children[i] is PanelNode dot) dot.Fill = i == ShowingItem ? CheckedImage : UnCheckedImage;
    }

    public void Arrow(string arrowType) => Show(ShowingItem + (arrowType == "Left" ? -1 : 1));

    public void DownloadNow()
    {
        StorePages.Open(_device, ShownPackage);
    }

    /// <summary>The view opened: the snap speed starts at its top.</summary>
    public void OnEnable() => delta = 100;

    /// <summary>One frame while the carousel is open: follows the pointer, and slides the content towards the page.</summary>
    public void Update()
    {
        var input = _device.Input;
        var at = input.PointerPosition;
        if (input.PointerIsDown && !_pressed && ScrollView.ContainsCanvasPoint(at))
        {
            _pressed = true;
            firstPos = lastPos = at;
            _lastMove = 0;
        }
        else if (input.PointerIsDown && _pressed)
        {
            _lastMove = at.X - lastPos.X;
            if (_lastMove != 0) delta = _lastMove;
            lastPos = at;
            Content.Position += new Vector2(_lastMove, 0);
        }
        else if (!input.PointerIsDown && _pressed)
        {
            _pressed = false;
            Released(at);
        }
        if (_pressed) return;
        var target = -PageWidth * ShowingItem;
        var x = Content.Position.X;
        var step = Math.Abs(delta);
        Content.Position = new Vector2(Math.Abs(target - x) <= step ? target : x + Math.Sign(target - x) * step, 0);
    }

    private void Released(Vector2 at)
    {
        _lastMove += at.X - lastPos.X;
        if (_lastMove < 0) Show(ShowingItem + 1);
        else if (_lastMove > 0) Show(ShowingItem - 1);
        else
        {
            var swipe = at.X - firstPos.X;
            if (swipe < -Node.CanvasWidth / 4f) Show(ShowingItem + 1);
            else if (swipe > Node.CanvasWidth / 4f) Show(ShowingItem - 1);
            delta = 50;
        }
        var size = Math.Abs(delta);
        if (size < 30) delta = 50;
        else if (size > 100) delta = 100;
    }
}
