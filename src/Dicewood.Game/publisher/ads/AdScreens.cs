using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Social.Localization;
using Dicewood.Services.Publisher;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Publisher;

/// <summary>
/// How the simulated networks' ads look in the window, on a layer above every scene: the interstitial
/// fills the window and may be closed once its countdown has run; the rewarded video plays its length
/// and can be skipped, which earns nothing; banners sit in their places until hidden.
/// </summary>
public sealed class AdScreens
{
    public const string InterstitialName = "InterstitialAd";
    public const string RewardedName = "RewardedVideoAd";

    private readonly Device _device;
    private readonly Node _layer;
    private readonly Dictionary<string, Node> _banners = new();

    public AdScreens(Device device)
    {
        _device = device;
        _layer = device.Scenes.PersistentRoot.Add(new Node("AdLayer"));
        _layer.Stretch();
        device.Register(this);
    }

    /// <summary>The full-window ad on screen, or null.</summary>
    public Node? Showing { get; private set; }
    public ButtonNode? CloseButton { get; private set; }
    public ButtonNode? SkipButton { get; private set; }
    public ButtonNode? InstallButton { get; private set; }

    public IReadOnlyDictionary<string, Node> Banners => _banners;

    /// <summary>
    /// Where banners go: a node of the screen showing them, below its windows; null puts them above every
    /// scene. Changing it drops the banners made for the earlier one.
    /// </summary>
    public Node? BannerHost
    {
        get => _bannerHost;
        set
        {
            if (ReferenceEquals(_bannerHost, value)) return;
            foreach (var banner in _banners.Values) _device.Destroy(banner);
            _banners.Clear();
            _bannerHost = value;
        }
    }

    private Node? _bannerHost;

    /// <summary>A full-window interstitial; <paramref name="closed"/> runs once when the player closes it.</summary>
    public void ShowInterstitial(string network, AdLoadAnswer ad, Action closed)
    {
        var (screen, card) = FullWindow(InterstitialName, network, ad);
        var close = CloseButton(card.Add(Button("Close", "X", ButtonRed, 30)).At(1000, 20, 60, 60));
        var countdown = card.Add(Text("Countdown", "", 22, new Color(120, 110, 90), align: TextAlign.Right)).At(700, 30, 280, 40);
        close.Active = false;
        CloseButton = close;
        var left = Math.Max(0, (int)Math.Ceiling(ad.Seconds));
        void Tick()
        {
            if (left <= 0)
            {
                countdown.Active = false;
                close.Active = true;
                return;
            }
            countdown.Localised(_device, "Close in {0}", left);
            left--;
            _device.Timers.Arm(screen, "countdown", 1, Tick);
        }
        Tick();
        close.OnClick.AddListener(() => End(screen, closed));
    }

    /// <summary>A rewarded video; <paramref name="ended"/> runs once: true when it played to its end, false when skipped.</summary>
    public void ShowRewarded(string network, AdLoadAnswer ad, Action<bool> ended)
    {
        var (screen, card) = FullWindow(RewardedName, network, ad);
        var video = card.Add(new VideoNode("Video") { Length = ad.Seconds }).At(180, 200, 720, 300);
        var left = card.Add(Text("RewardIn", "", 22, new Color(120, 110, 90), align: TextAlign.Right)).At(700, 30, 280, 40);
        var skip = card.Add(Button("Skip", "SKIP", ButtonRed, 24).Localised(_device, "SKIP")).At(880, 520, 180, 64);
        SkipButton = skip;
        var done = false;
        void Finish(bool watched)
        {
            if (done) return;
            done = true;
            video.Stop();
            End(screen, () => ended(watched));
        }
        var seconds = Math.Max(0, (int)Math.Ceiling(ad.Seconds));
        void Tick()
        {
            left.Localised(_device, "Reward in {0} s", seconds);
            if (seconds-- > 0) _device.Timers.Arm(screen, "countdown", 1, Tick);
        }
        Tick();
        // The game clock decides the end, so a run without a window ends it the same way.
        _device.Timers.Arm(screen, "end", Math.Max(0, ad.Seconds), () => Finish(true));
        video.Play(ad.AdId ?? "ad");
        skip.OnClick.AddListener(() => Finish(false));
    }

    private (Node Screen, Node Card) FullWindow(string name, string network, AdLoadAnswer ad)
    {
        if (Showing != null) _device.Destroy(Showing);
        var screen = _layer.Add(new Node(name));
        screen.Stretch();
        screen.Add(Dimmer("Dim"));
        var card = screen.Add(Card("Card")).Centered(1080, 620);
        card.Add(new PanelNode("Badge") { Fill = ButtonGold, Radius = 10 }).At(30, 30, 70, 40)
            .Add(Text("Text", "AD", 22, Color.NearBlack, bold: true).Localised(_device, "AD")).Stretch();
        card.Add(Text("Network", network.ToUpperInvariant(), 18, new Color(120, 110, 90), align: TextAlign.Left).Plain()).At(120, 34, 400, 30);
        card.Add(Text("Title", ad.Title ?? "", 48, Color.NearBlack, bold: true).Plain()).At(40, 90, 1000, 64);
        card.Add(Text("Advertiser", ad.Advertiser ?? "", 22, new Color(90, 90, 110)).Plain()).At(40, 150, 1000, 34);
        var art = card.Add(new PanelNode("Art") { Fill = Navy, Radius = 18 }).At(180, 200, 720, 300);
        art.Add(Image("Logo", Scenes.Art.Logo)).CenterAt(360, 150, 200, 200);
        var install = card.Add(Button("Install", "INSTALL", ButtonGreen).Localised(_device, "INSTALL")).At(390, 520, 300, 72);
        InstallButton = install;
        install.OnClick.AddListener(() => StorePages.Open(_device, ad.Package));
        screen.BringToFront();
        Showing = screen;
        return (screen, card);
    }

    private void End(Node screen, Action then)
    {
        if (ReferenceEquals(Showing, screen))
        {
            Showing = null;
            CloseButton = SkipButton = InstallButton = null;
        }
        _device.Destroy(screen);
        then();
    }

    /// <summary>Where each banner goes on the canvas: the medium rectangle at the right edge below the top bar, the others at the bottom.</summary>
    public static Rect BannerPlace(string banner) => banner switch
    {
        MediumRectangle => new Rect(Node.CanvasWidth - 300 - 24, 130, 300, 250),
        Standard => new Rect((Node.CanvasWidth - 640) / 2f, Node.CanvasHeight - 72, 640, 72),
        _ => new Rect(0, Node.CanvasHeight - 72, Node.CanvasWidth, 72),
    };

    public const string MediumRectangle = "medium rectangle";
    public const string Standard = "standard";
    public const string Adaptive = "adaptive";

    public void ShowBanner(string banner, AdLoadAnswer ad)
    {
        if (_banners.TryGetValue(banner, out var old)) _device.Destroy(old);
        var place = BannerPlace(banner);
        var node = (BannerHost ?? _layer).Add(new PanelNode("Banner " + banner) { Fill = new Color(255, 250, 236), Radius = banner == Adaptive ? 0 : 12, Shadow = true, Outline = CardEdge, OutlineWidth = 2 })
            .At(place.X, place.Y, place.Width, place.Height);
        var tall = place.Height > 120;
        node.Add(new PanelNode("Badge") { Fill = ButtonGold, Radius = 6 }).At(8, 8, 40, 24).Add(Text("Text", "AD", 16, Color.NearBlack, bold: true).Localised(_device, "AD")).Stretch();
        node.Add(Image("Logo", Scenes.Art.Logo)).At(tall ? place.Width / 2 - 50 : 56, tall ? 40 : 10, tall ? 100 : place.Height - 20, tall ? 100 : place.Height - 20);
        node.Add(Text("Title", ad.Title ?? "", tall ? 28 : 26, Color.NearBlack, bold: true, align: tall ? TextAlign.Center : TextAlign.Left).Plain())
            .At(tall ? 10 : place.Height + 50, tall ? 138 : 8, tall ? place.Width - 20 : place.Width - place.Height - 260, tall ? 40 : place.Height / 2);
        node.Add(Text("Advertiser", ad.Advertiser ?? "", 18, new Color(90, 90, 110), align: tall ? TextAlign.Center : TextAlign.Left).Plain())
            .At(tall ? 10 : place.Height + 50, tall ? 172 : place.Height / 2, tall ? place.Width - 20 : place.Width - place.Height - 260, 30);
        var install = node.Add(Button("Install", "INSTALL", ButtonGreen, 20).Localised(_device, "INSTALL"));
        if (tall) install.At(place.Width / 2 - 80, place.Height - 50, 160, 42); else install.At(place.Width - 190, (place.Height - 50) / 2, 170, 50);
        install.OnClick.AddListener(() => StorePages.Open(_device, ad.Package));
        _banners[banner] = node;
    }

    public bool HasBanner(string banner) => _banners.ContainsKey(banner);

    public void SetBannerShown(string banner, bool shown)
    {
        if (_banners.TryGetValue(banner, out var node)) node.Active = shown;
    }
}
