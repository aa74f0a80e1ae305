using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using Dicewood.Game.Tests.Online;
using static Dicewood.Game.Tests.Online.SessionRig;

namespace Dicewood.Game.Tests.Social;

/// <summary>
/// Walks every scene and window of a run (sign-in, its forms and social dialog, the menu and each window
/// it opens, a match in play and its results) and fails on a shown text that has no entry in every
/// language: a node showing text must be bound to a key of the table, or be marked as a plain text (a
/// name, a number). Texts looked up by code (toasts, dialogs) must be in the table too.
/// </summary>
public sealed class TextWalkTests : IAsyncLifetime
{
    private SessionRig _rig = null!;
    private readonly List<string> _faults = new();

    public async Task InitializeAsync() => _rig = await SessionRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public async Task Every_shown_text_of_every_scene_and_window_has_an_entry_in_every_language()
    {
        var device = _rig.NewDevice();
        var login = await AgreedSignInFront(device);
        Walk(device, "sign-in");
        Click(device, login.emailButton);
        Walk(device, "e-mail forms");
        device.Input.Back();
        Click(device, login.languageButton);
        Walk(device, "language picker");
        login.languageSelection.Hide();
        Click(device, login.guestButton);
        await Until(device, () => SceneOf(device) == MenuScene.Name);

        var menu = device.Get<MenuScene>();
        Walk(device, "menu");
        foreach (var (name, button) in MenuButtons(menu))
        {
            Click(device, button);
            Frames(device, () => true, 0.5);
            Walk(device, "menu > " + name);
            for (int i = 0; i < 3; i++)
            {
                device.Input.Back();
                if (!device.Input.BackHandled) break;
            }
        }

        Click(device, menu.offlineButton);
        Walk(device, "offline table question");
        var match = LocalMatch.Start(device, new LocalMatchOptions { Seats = 4, Autoplay = true, PlayerName = "Walker" });
        Frames(device, () => match.Screen is { } s && s.gui.AllPlayersReady, 60);
        Click(device, match.Screen!.gui.ChatButton!);
        Walk(device, "match in play");
        Frames(device, () => match.Screen!.gui.FinishWindowActive, 4 * 3600);
        Walk(device, "match results");

        foreach (var line in device.Log.Lines.Where(l => l.Contains(LanguageHandler.MissingTextLine)))
            _faults.Add("looked up by code: " + line);
        Assert.True(_faults.Count == 0, string.Join("\n", _faults.Distinct()));
    }

    /// <summary>Every button of the menu that opens a window: the ways to play, the top bar and the dock's tiles.</summary>
    private static IEnumerable<(string, ButtonNode)> MenuButtons(MenuScene menu)
    {
        yield return ("two players", menu.tables.TwoPlayerMenuButton);
        yield return ("private room", menu.tables.PrivateMenuButton);
        yield return ("rename", menu.tables.RenameButton);
        yield return ("quick tables", menu.tables.QuickTablesButton);
        yield return ("language", menu.languageButton);
        yield return ("settings", menu.settingsButton);
        foreach (var entry in Enum.GetValues<MenuEntry>())
            if (menu.dock[entry] is { } tile) yield return (entry.ToString(), tile);
    }

    private void Walk(Device device, string where) => ShownTexts.Check(device.Screen, where, _faults);
}
