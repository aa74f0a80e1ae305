/*
 * Shows one leaderboard at a time in a window, filled from the backend's answers. Opening the
 * window or clicking a tab goes through Load, which clears the old content, shows a loading text
 * and sends a request. The answer comes back through a callback to ShowBoard, which fills a fixed
 * set of rows built once in the constructor. Load and its callbacks share a request counter, so
 * only the newest request may change what is shown.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using Dicewood.Services.Backend;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Social;

/// <summary>The leaderboards the backend keeps: one tab per board, its top rows, and the player's own rank below them.</summary>
public sealed class LeaderboardWindow : GameWindow
{
    /// <summary>
    /// Both the number of row nodes built and the number of entries asked for, so the two stay in
    /// step. The last row ends at 166 + 9 * 42 + 40 = 584, just above the own rank at 600; more
    /// rows would run into it.
    /// </summary>
    public const int Rows = 10;
    public const string LoadingKey = "Loading...", FailedKey = "Could not load, try again", OwnRankKey = "Your rank: {0}", NotRankedKey = "Not ranked yet", EmptyKey = "No scores yet";

    private readonly IGameServicesClient _client;
    private readonly string _ownId;
    /// <summary>
    /// Number of the newest request; each callback compares it with the number it captured.
    /// </summary>
    private int _request;
    public readonly Dictionary<string, ButtonNode> Tabs = new();
    public readonly List<(PanelNode Row, TextNode Rank, TextNode Name, TextNode Score)> Lines = new();
    public readonly TextNode Status, OwnRank;
    /// <summary>
    /// Outlives hiding, so Show reloads the board last chosen.
    /// </summary>
    public string Board { get; private set; } = LeaderboardIds.GamesWon;

    public LeaderboardWindow(Device device, Node parent, IGameServicesClient client, string ownId)
        : base(device, parent, "Leaderboards", "LEADERBOARDS", 900, 700)
    {
        _client = client;
        _ownId = ownId;
        float x = 150;
        foreach (var board in LeaderboardIds.All)
        {
            var id = board;
            var tab = Card.Add(Button("Tab_" + board, TitleKey(board), ButtonBlue, 22)).At(x, 94, 290, 56).Localised(device);
            tab.OnClick.AddListener(() => Load(id));
            Tabs[board] = tab;
            x += 310;
        }
        for (int i = 0; i < Rows; i++)
        {
            var row = Card.Add(new PanelNode("Row" + i) { Radius = 10, Fill = i % 2 == 0 ? new Color(244, 240, 230) : Color.White }).At(60, 166 + i * 42, 780, 40);
            var rank = row.Add(Text("Rank", "", 22, new Color(120, 110, 90), bold: true)).At(10, 4, 70, 32).Plain();
            var name = row.Add(Text("Name", "", 22, Color.NearBlack, bold: true, align: TextAlign.Left)).At(100, 4, 480, 32).Plain();
            var score = row.Add(Text("Score", "", 22, new Color(176, 120, 0), bold: true, align: TextAlign.Right)).At(590, 4, 170, 32).Plain();
            Lines.Add((row, rank, name, score));
        }
        OwnRank = Card.Add(Text("OwnRank", "", 26, Navy, bold: true)).At(60, 600, 780, 44).Plain();
        Status = Card.Add(Text("Status", "", 26, new Color(90, 90, 110))).At(60, 330, 780, 50).Plain();
    }

    /// <summary>
    /// A board other than TotalEarnings gets the "GAMES WON" title, so a new board needs its own
    /// case here.
    /// </summary>
    public static string TitleKey(string board) => board == LeaderboardIds.TotalEarnings ? "TOTAL EARNINGS" : "GAMES WON";

    public override void Show()
    {
        base.Show();
        Load(Board);
    }

    /// <summary>Asks the backend for a board; a later answer for another board or an earlier request is dropped.</summary>
    public void Load(string board)
    {
        Board = board;
        foreach (var (id, tab) in Tabs) tab.Fill = id == board ? ButtonGold : ButtonBlue;
        foreach (var line in Lines) line.Row.Active = false;
        // Also drops the language binding, so a language change while loading can't bring the
        // previous rank back.
        OwnRank.Plain("");
        Status.Localised(Device, LoadingKey);
        Status.Active = true;
        // If request 1 is pending when a second tab is clicked, the counter becomes 2 and both
        // callbacks of request 1 return without effect.
        int request = ++_request;
        _client.GetLeaderboard(board, Rows, answer =>
        {
            if (request == _request) ShowBoard(answer);
        }, error =>
        {
            if (request != _request) return;
            Device.Log.Info("Leaderboard " + board + " could not be read: " + error.Code);
            Status.Localised(Device, FailedKey);
        });
    }

    private void ShowBoard(LeaderboardResponse answer)
    {
        Status.Active = answer.Entries.Count == 0;
        if (answer.Entries.Count == 0) Status.Localised(Device, EmptyKey);
        // Runs over the rows, not the entries: with 3 entries, rows 0 to 2 are filled and the
        // others hidden, and entries beyond the last row are ignored.
        for (int i = 0; i < Lines.Count; i++)
        {
            var (row, rank, name, score) = Lines[i];
            row.Active = i < answer.Entries.Count;
            if (!row.Active) continue;
            var entry = answer.Entries[i];
            rank.Plain(entry.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture));
            name.Plain(entry.Name);
            score.Plain(MatchText.Coins(entry.Score));
            // Set in both cases because rows are reused between boards.
            row.Outline = entry.PlayerId == _ownId ? Color.Gold : Color.Transparent;
            row.OutlineWidth = entry.PlayerId == _ownId ? 3 : 0;
        }
        if (answer.Own is { } own) OwnRank.Localised(Device, OwnRankKey, own.Rank);
        else OwnRank.Localised(Device, NotRankedKey);
    }
}
