using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Publisher;

/// <summary>
/// The more-games icon of a screen and the carousel it opens: the cached apps that are not installed,
/// one of them (chosen at random) on the icon. The carousel closes with its X or the back key.
/// </summary>
public sealed class SliderMenuAdHandler
{
    private readonly Device _device;
    private readonly PluginManager _plugin;

    /// <param name="iconParent">Where the icon goes (placed at <paramref name="iconRect"/>).</param>
    /// <param name="windows">A full-screen layer for the carousel.</param>
    public SliderMenuAdHandler(Device device, PluginManager plugin, Node iconParent, Rect iconRect, Node windows)
    {
        _device = device;
        _plugin = plugin;
        SliderMenuAdIcon = iconParent.Add(Button("MoreGames", "", new Color(255, 255, 255, 235), 18)).At(iconRect.X, iconRect.Y, iconRect.Width, iconRect.Height);
        SliderMenuAdIcon.EdgeColor = ButtonGold;
        Icon = SliderMenuAdIcon.Add(new ImageNode("Icon") { Fit = ImageFit.Contain, BlocksPointer = false }).At(10, 10, iconRect.Width - 20, iconRect.Height - 44);
        SliderMenuAdIcon.Add(Text("Label", "MORE GAMES", 16, Color.NearBlack, bold: true).Localised(device, "MORE GAMES")).At(0, iconRect.Height - 34, iconRect.Width, 28);
        SliderMenuAdIcon.OnClick.AddListener(OnIconClick);
        SliderMenuAdIcon.Active = false;

        SliderMenuAd = windows.Add(new Node("MoreGamesCarousel"));
        SliderMenuAd.Stretch();
        SliderMenuAd.Add(Dimmer("Dim"));
        var card = SliderMenuAd.Add(Card("Card")).Centered(1200, 700);
        card.Add(Text("Title", "MORE GAMES", 44, Color.NearBlack, bold: true).Localised(device, "MORE GAMES")).At(0, 20, 1200, 60);
        var close = CloseButton(card.Add(Button("Close", "X", ButtonRed, 30)).At(1120, 20, 60, 60));
        close.OnClick.AddListener(OnSliderAdClose);
        var view = card.Add(new Node("View")).At(100, 110, SliderView_Quillon.PageWidth, SliderView_Quillon.PageHeight + 40);
        Slider = new SliderView_Quillon(device, view);
        var left = card.Add(Button("Left", "<", ButtonBlue, 40)).At(20, 110 + SliderView_Quillon.PageHeight / 2 - 40, 64, 80);
        left.OnClick.AddListener(() => Slider.Arrow("Left"));
        var right = card.Add(Button("Right", ">", ButtonBlue, 40)).At(1116, 110 + SliderView_Quillon.PageHeight / 2 - 40, 64, 80);
        right.OnClick.AddListener(() => Slider.Arrow("Right"));
        SliderMenuAd.Active = false;
        device.Register(this);
    }

    public ButtonNode SliderMenuAdIcon { get; }
    public ImageNode Icon { get; }
    public Node SliderMenuAd { get; }
    public SliderView_Quillon Slider { get; }
    public int iconIndex { get; private set; }
    public List<string> pkgs { get; } = new();

    /// <summary>Whether the cached list may show: online with the carousel on, it must be the current version; else only cached.</summary>
    public bool IsEligible
    {
        get
        {
            var cached = GameDataHandler.Instance?.GameData;
            if (cached?.miniMoregames is not { } list) return false;
            var games = ServerDataHandler.Instance?.CommonData?.MiniMoreGames;
            if (_plugin.isInternetAvailable && games is { isEnabled: true }) return cached.miniMoregamesVersion == games.version;
            return list.Count > 0;
        }
    }

    private IReadOnlyList<string> Cached => GameDataHandler.Instance?.GameData?.miniMoregames ?? [];

    private bool Installed(string package) => QuillonLibHandler_Quillon.Instance?.IsGameAlreadyInstalled(package) == true;

    public void ShowMenuAdIcon()
    {
        if (!IsEligible) return;
        foreach (var package in Cached)
            if (!Installed(package) && !pkgs.Contains(package)) pkgs.Add(package);
        Slider.Build(pkgs.Select(p => (p, Cached.ToList().IndexOf(p))).ToList());
        IconRoutine();
    }

    /// <summary>Shows one of the apps, chosen at random, on the icon; nothing when every app is installed.</summary>
    private void IconRoutine()
    {
        if (pkgs.Count == 0)
        {
            SliderMenuAdIcon.Active = false;
            return;
        }
        iconIndex = _device.Random.Range(0, pkgs.Count);
        Icon.Picture = PromotionFiles.Load(_device, PromotionFiles.Icon(Cached.ToList().IndexOf(pkgs[iconIndex])));
        SliderMenuAdIcon.Active = true;
    }

    public void ShowMenuAdSlider()
    {
        if (IsEligible) OpenCarousel(0);
    }

    public void OnIconClick()
    {
        OpenCarousel(iconIndex);
        if (StackManager.Instance is { } stack)
        {
            stack.Push(CallMethod.Of(OnSliderAdClose));
            _pushed = true;
        }
    }

    // Whether the open carousel has a back-stack entry of its own (opened from the icon), so closing takes only that.
    private bool _pushed;

    private void OpenCarousel(int page)
    {
        SliderMenuAd.Active = true;
        SliderMenuAd.BringToFront();
        Slider.OnEnable();
        Slider.Show(page, snap: true);
        _device.RemoveUpdates(this);
        _device.AddUpdate(this, Slider.Update);
    }

    public void OnSliderAdClose()
    {
        if (!SliderMenuAd.Active) return;
        if (_pushed) StackManager.Instance?.Pop();
        _pushed = false;
        SliderMenuAd.Active = false;
        _device.RemoveUpdates(this);
        IconRoutine();
    }

    /// <summary>Hides the icon (the exit page and the language screen cover it).</summary>
    public void ShowMoreGamesSideOff() => SliderMenuAdIcon.Active = false;

    /// <summary>The screen is going away.</summary>
    public void Destroy()
    {
        _device.RemoveUpdates(this);
        _device.Unregister(this);
    }
}
