/*
 * Shows a fixed list of achievement rows and fills them with the player's progress from the
 * backend. The constructor builds one row per known id and keeps its changeable nodes in Items;
 * opening the window then calls Load, which requests the current state and updates those nodes in
 * place. A request counter ties each answer to the latest Load, so overlapping requests can't
 * overwrite newer results.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using Dicewood.Services.Backend;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Social;

/// <summary>The achievements the backend keeps: each with its name, what it asks, a progress bar and whether it is unlocked.</summary>
public sealed class AchievementsWindow : GameWindow
{
    private readonly IGameServicesClient _client;
    /// <summary>
    /// Number of the latest request; an answer or error carrying an older number is dropped.
    /// </summary>
    private int _request;
    /// <summary>
    /// Keyed by achievement id, holding just the nodes that Load changes after the row is built.
    /// </summary>
    public readonly Dictionary<string, (ImageNode Medal, TextNode Progress, PanelNode Bar)> Items = new();
    public readonly TextNode Status;

    /// <summary>The name and the description key of each achievement.</summary>
    public static (string Name, string Description) TextsOf(string id) => id switch
    {
        "first_win" => ("First win", "Win a match"),
        "ten_wins" => ("Ten wins", "Win 10 matches"),
        "fifty_games" => ("Regular", "Play 50 matches"),
        "four_player_win" => ("Full table", "Win a four-player match"),
        _ => ("Big earner", "Earn 10 000 coins"),
    };

    public AchievementsWindow(Device device, Node parent, IGameServicesClient client) : base(device, parent, "Achievements", "ACHIEVEMENTS", 900, 680)
    {
        _client = client;
        float y = 100;
        foreach (var a in AchievementIds.All)
        {
            // An id without its own case in TextsOf gets the "Big earner" texts, so a new id needs
            // a case there as well.
            var (name, description) = TextsOf(a.Id);
            var row = Card.Add(new PanelNode("Item_" + a.Id) { Radius = 16, Fill = new Color(244, 240, 230) }).At(50, y, 800, 100);
            var medal = row.Add(Image("Medal", Art.IconMedal)).At(16, 14, 72, 72);
            row.Add(Text("Name", "", 28, Color.NearBlack, bold: true, align: TextAlign.Left)).At(110, 8, 500, 40).Localised(device, name);
            row.Add(Text("Description", "", 20, new Color(90, 90, 110), align: TextAlign.Left)).At(110, 48, 500, 30).Localised(device, description);
            row.Add(new PanelNode("Track") { Radius = 6, Fill = new Color(214, 206, 190) }).At(620, 40, 160, 16);
            // Starts at width 0 on top of the 160-wide track; Load widens it.
            var bar = row.Add(new PanelNode("Bar") { Radius = 6, Fill = ButtonGreen }).At(620, 40, 0, 16);
            var progress = row.Add(Text("Progress", "", 22, Navy, bold: true)).At(620, 58, 160, 30).Plain();
            Items[a.Id] = (medal, progress, bar);
            y += 110;
        }
        Status = Card.Add(Text("Status", "", 24, new Color(90, 90, 110))).At(50, 626, 800, 36).Plain();
    }

    public override void Show()
    {
        base.Show();
        Load();
    }

    public void Load()
    {
        Status.Localised(Device, LeaderboardWindow.LoadingKey);
        // A previous successful load hid the status line, so it has to be switched on again.
        Status.Active = true;
        int request = ++_request;
        _client.GetAchievements(answer =>
        {
            if (request != _request) return;
            Status.Active = false;
            foreach (var item in answer.Items)
            {
                // The backend may return an id that has no row here; it is skipped.
                if (!Items.TryGetValue(item.Id, out var view)) continue;
                view.Medal.Tint = item.Unlocked ? Color.Gold : new Color(160, 160, 170);
                // Progress is a percentage scaled to the track width: 40 gives 160 * 40 / 100 =
                // 64. Clamping keeps the bar inside the track for values below 0 or above 100.
                view.Bar.Size = new System.Numerics.Vector2((float)(160 * Math.Clamp(item.Progress, 0, 100) / 100), 16);
                // Rounded down so that 99.9 reads 99% and not 100% before the goal is reached.
                view.Progress.Plain(((int)Math.Floor(item.Progress)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
            }
        }, error =>
        {
            if (request != _request) return;
            Device.Log.Info("Achievements could not be read: " + error.Code);
            // The status line stays visible with the failure text, while the rows keep whatever
            // the last successful load put there.
            Status.Localised(Device, LeaderboardWindow.FailedKey);
        });
    }
}
