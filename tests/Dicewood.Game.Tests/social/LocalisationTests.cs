/*
 * Covers the tab-separated text table from its parsing to the words on screen. The first class
 * feeds a small table to TextReader, gives the reader to LanguageHandler and watches bound nodes
 * follow the chosen language; it also checks the shipped table row by row. The second class uses
 * the two language pickers in a whole run with a server. The chosen language lives as an index in
 * the device's preferences, so a second device over the same preferences plays the part of a
 * restart.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Social.Localization;
using TextReader = Dicewood.Game.Social.Localization.TextReader;

namespace Dicewood.Game.Tests.Social;

/// <summary>The text table, the language choice and the nodes that follow it.</summary>
public sealed class LocalisationTests : IDisposable
{
    /// <summary>
    /// Devices made within one test share this folder, so a later one finds the preferences of an
    /// earlier one.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("dicewood-lang-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // Lower case and blanks in the header, a repeated key, a CR LF file, a short line and an empty last line.
    private const string Table =
        "Key\t english \tRussian\r\n" +
        "Play\tPLAY\tИГРАТЬ\r\n" +
        "Play\tSECOND\tВТОРОЙ\r\n" +
        "Short\tonly one field\r\n" +
        "Coins\t{0} coins\t{0} монет\r\n";

    /// <summary>
    /// The language given here is the system language the device reports, not the player's choice.
    /// </summary>
    private Device NewDevice(string language = "English") =>
        new(new DeviceOptions { App = AppInfo.InFolder(_root, language), PreferencesFolder = Path.Combine(_root, "prefs") });

    [Fact]
    public void The_reader_keeps_the_first_line_of_a_key_drops_carriage_returns_and_skips_short_lines()
    {
        var reader = TextReader.FromText(Table);
        // Header cells are trimmed and upper-cased: " english " becomes "ENGLISH".
        Assert.Equal(["ENGLISH", "RUSSIAN"], reader.allLanguages.Select(l => l.name));
        var (en, ru) = (reader.allLanguages[0], reader.allLanguages[1]);
        Assert.Equal(("PLAY", "ИГРАТЬ"), (en.ValueOfKey("Play"), ru.ValueOfKey("Play")));
        Assert.Equal("{0} монет", ru.ValueOfKey("Coins"));
        // The row has two fields where three are needed, so it is dropped whole: even its English
        // text is not found, and a missing key gives an empty text.
        Assert.Equal("", en.ValueOfKey("Short"));
        // Keys are case-sensitive, unlike the language names.
        Assert.Equal("", en.ValueOfKey("play"));
        // Lines count from 1 with the header included: header 1, the two Play rows 2 and 3, Short
        // 4. The empty end after the last line break is not reported as skipped.
        Assert.Equal([4], reader.SkippedLines);

        // Parts of one table: the second part's header line is not an entry, and its rows come after the first's.
        var joined = TextReader.FromParts([Table, "Key\tEnglish\tRussian\nPlay\tLATER\tПОЗЖЕ\nMenu\tMENU\tМЕНЮ"]);
        Assert.Equal(("PLAY", "MENU"), (joined.allLanguages[0].ValueOfKey("Play"), joined.allLanguages[0].ValueOfKey("Menu")));
        // If the second part's header were read as a row, "Key" would give "English" here.
        Assert.Equal("", joined.allLanguages[0].ValueOfKey("Key"));
    }

    [Theory]
    [InlineData("Russian", 1, true)]
    [InlineData("russian", 1, true)]
    [InlineData("Klingon", 0, false)]
    public void The_first_start_matches_the_system_language_and_stores_it_only_on_a_match(string system, int index, bool stored)
    {
        using var device = NewDevice(system);
        var handler = LanguageHandler.For(device, TextReader.FromText(Table));
        // The index is the column's place after the key: English 0, Russian 1. Klingon falls back
        // to 0 and writes nothing, so the missing preference still tells a fallback from a choice.
        Assert.Equal((index, stored), (handler.currentLanguageIndex, device.Prefs.HasKey(LanguageHandler.LanguageIndexKey)));
        Assert.Equal(index == 1 ? "ИГРАТЬ" : "PLAY", handler.Text("Play"));
        Assert.Equal("", handler.Text("Missing"));
    }

    [Fact]
    public void Bound_nodes_follow_a_change_of_language_and_scene_loads_and_the_choice_survives_a_restart()
    {
        // Both runs use the same reader, because a stored index has meaning only for one order of
        // columns.
        var reader = TextReader.FromText(Table);
        TextNode label, coins;
        ButtonNode button;
        ImageNode flag;
        // Leaving this block disposes the first device before the second one opens the same
        // preferences.
        using (var device = NewDevice())
        {
            var handler = LanguageHandler.For(device, reader);
            device.Scenes.Register("One", 0, scene =>
            {
                scene.Root.Add(new TextNode("Label")).Localised(device, "Play");
                // The argument stays with the binding, so a change of language formats it anew: "1
                // 500 coins" becomes "1 500 монет".
                scene.Root.Add(new TextNode("Coins")).Localised(device, "Coins", "1 500");
                scene.Root.Add(new ButtonNode("Go", "Play")).Localised(handler, "Play");
                // The sprites are listed in the order of the language indexes.
                scene.Root.Add(new ImageNode("Flag") { LanguageObserver = new ImageObserver(handler, ["flag-en", "flag-ru"]) });
            });
            device.Scenes.LoadNow("One");
            var root = device.Scenes.Active!.Root;
            (label, coins, button, flag) = (root.Find<TextNode>("Label")!, root.Find<TextNode>("Coins")!, root.Find<ButtonNode>("Go")!, root.Find<ImageNode>("Flag")!);
            Assert.Equal(("PLAY", "1 500 coins", "PLAY", "flag-en"), (label.Text, coins.Text, button.Text, flag.Sprite));
            Assert.False(handler.isSceneLoading);

            handler.SetLanguageIndex("Russian");
            Assert.Equal(("ИГРАТЬ", "1 500 монет", "ИГРАТЬ", "flag-ru"), (label.Text, coins.Text, button.Text, flag.Sprite));

            // A text changed by hand is put back by the re-apply after the next scene load.
            device.Scenes.Register("Two", 1, scene => scene.Root.Add(label));
            label.Text = "stale";
            device.Scenes.LoadNow("Two");
            Assert.Equal("ИГРАТЬ", label.Text);
            // Plain ends the binding. The two language changes that follow would reword the label
            // if it were still bound.
            Assert.Equal("7", label.Plain("7").Text);
            handler.SetLanguageIndex(0);
            // The last choice is Russian again, which is the index the next run must find.
            handler.SetLanguageIndex(1);
            Assert.Equal("7", label.Text);
        }

        // The next run reads the stored choice and does not match the system language again.
        using var again = NewDevice("English");
        // The system language is English and would give 0, so 1 can only come from the
        // preferences.
        Assert.Equal(1, LanguageHandler.For(again, reader).currentLanguageIndex);
    }

    /// <summary>The argument places of a text ("{0}", "{1}"), in order of number.</summary>
    private static string Placeholders(string text) =>
        string.Join(",", System.Text.RegularExpressions.Regex.Matches(text, @"\{(\d+)\}").Select(m => m.Groups[1].Value).Distinct().Order());

    /// <summary>A text with arguments must format (a text without any is shown as it stands).</summary>
    private static bool Formats(string text)
    {
        // A text without arguments is never formatted, so a stray brace in it does no harm.
        if (Placeholders(text).Length == 0) return true;
        try
        {
            // Four arguments are supplied, so {0} to {3} format, while {4} or a lone brace throws
            // and counts as a fault.
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, "a", "b", "c", "d");
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    [Fact]
    public void Every_part_of_the_shipped_table_has_the_same_columns_and_every_row_a_text_in_each_with_the_same_arguments()
    {
        var parts = TextReader.ShippedParts();
        Assert.NotEmpty(parts);
        // The first part's header is the measure for the other parts.
        var header = TextReader.HeaderOf(parts[0].Text);
        Assert.Equal(["ENGLISH", "SPANISH", "PORTUGUESE", "TURKISH", "INDONESIAN", "RUSSIAN", "CHINESE"], header);
        // Faults are collected instead of asserted one by one, so a single run names them all.
        var faults = new List<string>();
        // A key may stand in two areas' files when its texts are the same; other texts would never show.
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, text) in parts)
        {
            if (!TextReader.HeaderOf(text).SequenceEqual(header)) faults.Add(name + ": header differs");
            var lines = text.Split('\n');
            // Row 0 is the header, checked above. Messages use i + 1, so they give the line as an
            // editor counts it.
            for (int i = 1; i < lines.Length; i++)
            {
                if (lines[i].Length == 0) continue;
                var fields = lines[i].Split('\t');
                // The reader would drop a carriage return, but the shipped files may not hold one.
                // This check stands apart from the chain below, so one row can report both.
                if (lines[i].Contains('\r')) faults.Add($"{name}:{i + 1}: carriage return");
                // With seven languages a row needs eight fields, none blank. The chain reports the
                // first fault it meets, so the later checks can rely on complete rows. At its end
                // TryAdd stores a new key, and a repeated key is a fault only when its whole line
                // differs from the stored one.
                if (fields.Length != header.Count + 1 || fields.Any(f => f.Trim().Length == 0))
                    faults.Add($"{name}:{i + 1}: needs a key and {header.Count} texts");
                else if (fields.Skip(1).Select(Placeholders).Distinct().Count() > 1)
                    faults.Add($"{name}:{i + 1}: \"{fields[0]}\" has other {{0}} arguments in some language");
                else if (fields.Skip(1).Any(t => !Formats(t)))
                    faults.Add($"{name}:{i + 1}: \"{fields[0]}\" has a brace that is not an argument in some language");
                else if (!seen.TryAdd(fields[0], lines[i]) && seen[fields[0]] != lines[i])
                    faults.Add($"{name}:{i + 1}: \"{fields[0]}\" is already in the table with other texts (the first row wins)");
            }
        }
        Assert.Empty(faults);
        // The reader that loads the shipped table must have dropped no row either.
        Assert.Empty(TextReader.Instance.SkippedLines);
    }
}

/// <summary>The two pickers: the sign-in screen's buttons and the settings' pick list, on a whole run against the real server.</summary>
public sealed class LanguagePickerTests : IAsyncLifetime
{
    private Dicewood.Game.Tests.Online.SessionRig _rig = null!;

    public async Task InitializeAsync() => _rig = await Dicewood.Game.Tests.Online.SessionRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public async Task A_language_chosen_on_the_sign_in_screen_changes_it_at_once_and_is_still_set_after_a_restart_and_the_pick_list_follows()
    {
        var device = _rig.NewDevice("picker");
        var login = await Dicewood.Game.Tests.Online.SessionRig.SignInFront(device);
        Assert.Equal("PLAY AS GUEST", login.guestButton.Find<TextNode>("Label")!.Text);
        Dicewood.Game.Tests.Online.SessionRig.Click(device, login.languageButton);
        Assert.True(login.languageSelection.IsShown);
        // The board's buttons stand in the order of the language indexes, so the index also finds
        // the button.
        var russian = LanguageHandler.For(device).IndexOf("Russian");
        Dicewood.Game.Tests.Online.SessionRig.Click(device, (ButtonNode)login.languageSelection.Board.Children[russian]);
        Assert.Equal("ИГРАТЬ КАК ГОСТЬ", login.guestButton.Find<TextNode>("Label")!.Text);
        Assert.Equal("Русский", login.languageButton.Text);
        Assert.Equal(Dicewood.Game.Social.LanguageSelection.hilighttx, ((ButtonNode)login.languageSelection.Board.Children[russian]).Fill);
        // Back closes the picker first; the sign-in screen stays beneath it.
        device.Input.Back();
        Assert.False(login.languageSelection.IsShown);
        // The first device is not disposed before the second starts, so the choice is written out
        // here for the second to read.
        device.Prefs.Save();

        // The same device name stands for the same player's installation started again.
        var again = _rig.NewDevice("picker", seed: 9);
        var second = await Dicewood.Game.Tests.Online.SessionRig.AgreedSignInFront(again);
        Assert.Equal("ИГРАТЬ КАК ГОСТЬ", second.guestButton.Find<TextNode>("Label")!.Text);
        Dicewood.Game.Tests.Online.SessionRig.Click(again, second.guestButton);
        await Dicewood.Game.Tests.Online.SessionRig.Until(again, () => again.Scenes.Active?.Name == Dicewood.Game.Scenes.MenuScene.Name);
        var menu = again.Get<Dicewood.Game.Scenes.MenuScene>();
        Assert.Equal("ИГРАТЬ", menu.card.Find<TextNode>("Title")!.Text);

        // The settings' pick list shows the current language and a choice there changes the menu at once.
        var list = menu.settings.language.dropDownListMultiLanguage;
        Assert.Equal("Русский", list.SelectedText);
        // Setting the value acts like a pick by the player: it changes the bound texts and stores
        // the index, both checked below.
        list.Value = LanguageHandler.For(again).IndexOf("Spanish");
        Assert.Equal("JUGAR", menu.card.Find<TextNode>("Title")!.Text);
        Assert.Equal(LanguageHandler.For(again).IndexOf("Spanish"), again.Prefs.GetInt(LanguageHandler.LanguageIndexKey));
    }

    [Fact]
    public void Language_names_are_upper_cased_the_same_under_a_Turkish_culture()
    {
        // The culture belongs to the running thread, not to this test, so it is put back in the
        // finally block even when an assertion fails.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // Turkish casing turns "i" into a dotted capital "İ", so upper-casing by the current
        // culture would not give "INDONESIAN".
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
        try
        {
            var reader = TextReader.FromText("Key\tindonesian\tturkish\nHi\tHai\tSelam\n");
            Assert.Equal(["INDONESIAN", "TURKISH"], reader.allLanguages.Select(l => l.name));
            // The system language has to match its column under this culture as well: "Turkish"
            // finds "TURKISH", the second language, and so "Selam".
            using var device = new Device(new DeviceOptions { App = AppInfo.InFolder(Path.GetTempPath(), "Turkish") });
            Assert.Equal("Selam", LanguageHandler.For(device, reader).Text("Hi"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}
