/*
 * Builds the menu's dialog for a table against computer players and passes the chosen options to a
 * callback. The constructor creates the whole node tree once and leaves it hidden; Show and Hide
 * only switch the window's Active flag, so the chosen mode and seat count survive between
 * openings. Toggle presses and the initial setup go through Choose, which stores the pair and
 * redraws both groups, and START reads that stored pair. The dialog stays subscribed to the
 * device's back event until Destroy is called.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Scenes;

/// <summary>
/// The menu's PLAY OFFLINE: the rules and the number of seats of a table against computer players, then
/// START. Nothing is at stake there. The last choice stays while the menu is open; Escape closes it.
/// </summary>
public sealed class OfflineTableDialog
{
    public const string TitleKey = "OFFLINE TABLE";
    public const string NoStakeKey = "No coins are at stake";
    public const string SeatsKey = "{0} seats";
    public const string StartKey = "START THE TABLE";
    public static readonly MyGameMode[] Modes = [MyGameMode.Classic, MyGameMode.Master, MyGameMode.Quick];
    public static readonly int[] SeatChoices = [2, 4];

    private readonly Device _device;
    private readonly Action<LocalMatchOptions> _start;
    public readonly Node Window;
    /// <summary>
    /// Index i belongs to Modes[i], and SeatToggles pairs with SeatChoices in the same way. The
    /// lengths must follow those arrays, because the constructor and Choose loop over the choices
    /// and index the toggles.
    /// </summary>
    public readonly ToggleNode[] ModeToggles = new ToggleNode[3];
    public readonly ToggleNode[] SeatToggles = new ToggleNode[2];
    public readonly ButtonNode StartButton;

    public MyGameMode Mode { get; private set; } = MyGameMode.Classic;
    public int Seats { get; private set; } = 4;

    /// <param name="start">Opens the table with the chosen options (the menu starts the offline table).</param>
    public OfflineTableDialog(Device device, Node parent, Action<LocalMatchOptions> start)
    {
        _device = device;
        _start = start;
        Window = parent.Add(new Node("OfflineTable"));
        Window.Stretch();
        Window.Add(Dimmer("Dim"));
        var card = Window.Add(Card("Card")).Centered(860, 560);
        card.Add(Text("Title", TitleKey, 46, Color.NearBlack, bold: true)).At(0, 26, 860, 60).Localised(device, TitleKey);
        card.Add(Text("NoStake", NoStakeKey, 22, new Color(120, 110, 90))).At(0, 88, 860, 30).Localised(device, NoStakeKey);
        var close = CloseButton(card.Add(Button("Close", "X", ButtonRed, 30)).At(780, 20, 60, 60));
        close.OnClick.AddListener(Hide);
        for (var i = 0; i < Modes.Length; i++)
        {
            // Declared inside the loop so that each listener captures its own mode; a captured i
            // would read its final value, 3, in all of them.
            var mode = Modes[i];
            ModeToggles[i] = card.Add(Toggle("Mode" + mode)).At(70 + i * 250, 150, 220, 76);
            ModeToggles[i].Localised(device, mode.ToString());
            // The new on/off value is ignored: pressing the toggle that is already on chooses it
            // again, so a group can't end up with nothing selected.
            ModeToggles[i].OnValueChanged.AddListener(_ => Choose(mode, Seats));
        }
        for (var i = 0; i < SeatChoices.Length; i++)
        {
            var seats = SeatChoices[i];
            // Two toggles 220 wide start at 195 and 445 and end at 665, leaving 195 on both sides
            // of the 860 card.
            SeatToggles[i] = card.Add(Toggle("Seats" + seats)).At(195 + i * 250, 270, 220, 76);
            SeatToggles[i].Localised(device, SeatsKey, seats);
            SeatToggles[i].OnValueChanged.AddListener(_ => Choose(Mode, seats));
        }
        StartButton = card.Add(Button("Start", StartKey, ButtonGreen, 32)).At(230, 420, 400, 90);
        StartButton.Localised(device, StartKey);
        StartButton.OnClick.AddListener(Start);
        Choose(Mode, Seats);
        Window.Active = false;
        device.Input.BackPressed += OnBack;
    }

    public bool IsShown => Window.Active;

    public void Show()
    {
        Window.Active = true;
        Window.BringToFront();
        _device.Animations.Play(Window, "ShowScreen");
    }

    public void Hide() => Window.Active = false;

    /// <summary>Marks one mode and one seat count; the toggles of a group exclude each other.</summary>
    public void Choose(MyGameMode mode, int seats)
    {
        Mode = mode;
        Seats = seats;
        // Set without notifying, since a notification would run the toggle's listener, which calls
        // Choose again.
        for (var i = 0; i < Modes.Length; i++) ModeToggles[i].SetIsOnWithoutNotify(Modes[i] == mode);
        for (var i = 0; i < SeatChoices.Length; i++) SeatToggles[i].SetIsOnWithoutNotify(SeatChoices[i] == seats);
    }

    private void Start()
    {
        Hide();
        _start(new LocalMatchOptions { Mode = Mode, Seats = Seats });
    }

    private void OnBack()
    {
        // Hierarchy activity is checked because a hidden parent also hides this window while its
        // own flag stays on. A press that another handler has already claimed is left alone;
        // otherwise it is claimed here before closing.
        if (!Window.ActiveInHierarchy || _device.Input.BackHandled) return;
        _device.Input.BackHandled = true;
        Hide();
    }

    /// <summary>The menu scene is going away.</summary>
    public void Destroy() => _device.Input.BackPressed -= OnBack;

    private static ToggleNode Toggle(string name) => new(name)
    {
        FontSize = 28, Radius = 14, OnColor = ButtonBlue, TextColor = Color.NearBlack,
    };
}
