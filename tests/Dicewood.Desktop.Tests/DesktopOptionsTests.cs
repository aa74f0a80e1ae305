/*
 * Pins down how the desktop program turns its arguments, environment variables and settings file
 * into options. Parse handles the command line alone, while Load also takes a folder holding the
 * settings file and a table of environment variables. Both return a pair: on success the error is
 * null, and on a mistake the options are null and the error says what was wrong. The settings
 * tests write their file into a temporary folder that is deleted after each test.
 */
namespace Dicewood.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_start_the_whole_game_with_its_own_server_and_no_automation()
    {
        var (o, error) = DesktopOptions.Parse([]);
        Assert.Null(error);
        Assert.Equal("StartScene", o!.Scene);
        Assert.Null(o.LocalMatch);
        Assert.Equal("", o.Server);
        Assert.False(o.Guest);
        Assert.False(o.Match.Autoplay);
        Assert.Null(o.ScreenshotFile);
        Assert.Equal(2, o.ScreenshotAfter);
        Assert.Null(o.QuitAfter);
    }

    /// <summary>
    /// A value may follow its flag as the next argument or after an equals sign, as in --after=0.5;
    /// both forms are mixed in one line here.
    /// </summary>
    [Fact]
    public void Automation_flags_are_read_in_both_spellings()
    {
        var (o, error) = DesktopOptions.Parse(["--screenshot", "/tmp/a.png", "--scene", "Menu", "--after=0.5", "--quit-after", "4"]);
        Assert.Null(error);
        Assert.Equal("/tmp/a.png", o!.ScreenshotFile);
        Assert.Equal("Menu", o.Scene);
        Assert.Null(o.LocalMatch);
        Assert.Equal(0.5, o.ScreenshotAfter);
        Assert.Equal(4, o.QuitAfter);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("--guest --table Classic:2:500", true)]
    [InlineData("--publisher-demo report", true)]
    [InlineData("--scene Gallery", false)]
    [InlineData("--local-match 2", false)]
    public void Only_runs_that_play_online_ask_for_a_server(string line, bool needsServer)
    {
        // Splitting an empty string yields one empty argument, not none, so the empty line is
        // mapped to an empty array by hand.
        var (o, error) = DesktopOptions.Parse(line.Length == 0 ? [] : line.Split(' '));
        Assert.Null(error);
        Assert.Equal(needsServer, o!.NeedsServer);
    }

    /// <summary>
    /// The flag counts whether it comes before or after the room flag, its value ignores case
    /// (master gives Master), and without it the rules are Classic.
    /// </summary>
    [Theory]
    [InlineData("--private-create --mode Quick", "Quick")]
    [InlineData("--mode master --private-create", "Master")]
    [InlineData("--private-create", "Classic")]
    [InlineData("--private-join 12345678 --mode Classic", "Classic")]
    public void A_private_room_takes_its_rules_from_the_mode_flag(string line, string mode)
    {
        var (o, error) = DesktopOptions.Parse(line.Split(' '));
        Assert.Null(error);
        Assert.Equal(mode, o!.OnlineTable!.Mode.ToString());
        Assert.Null(o.LocalMatch);
    }

    /// <summary>
    /// The value -1 is expected to fail as a bad number, not as a missing value, so a leading dash
    /// does not stop it from being read as the flag's value. A frame rate must also be whole, which
    /// rules out 60.5.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option")]
    [InlineData("--screenshot", "needs a value")]
    [InlineData("--after abc", "not a number")]
    [InlineData("--quit-after -1", "not a number")]
    [InlineData("--fps -1", "not a frame rate")]
    [InlineData("--fps 60.5", "not a frame rate")]
    [InlineData("stray", "unknown option")]
    public void Wrong_arguments_give_an_error_and_no_options(string line, string expected)
    {
        var (o, error) = DesktopOptions.Parse(line.Split(' '));
        Assert.Null(o);
        Assert.Contains(expected, error);
    }
}

public sealed class DesktopSettingsChainTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("dicewood-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A null file writes nothing but also removes nothing: a settings file from an earlier call in
    /// the same test stays in force. The inner cast needs a dictionary that also implements the
    /// non-generic interface, as Dictionary does.
    /// </summary>
    private (DesktopOptions? Options, string? Error) Load(string? file, IDictionary<string, string>? environment, params string[] args)
    {
        if (file != null) File.WriteAllText(Path.Combine(folder, DesktopOptions.SettingsFileName), file);
        return DesktopOptions.Load(args, folder, new System.Collections.Hashtable((System.Collections.IDictionary)(environment ?? new Dictionary<string, string>())));
    }

    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_settings_file()
    {
        // Speed is set in all three sources, the app id in the file and the environment, and Mode
        // and Server only here, so each level can be seen winning or falling through.
        const string file = """{ "Desktop": { "Speed": "2", "Mode": "Quick", "Server": "http://127.0.0.1:5000" }, "Deployment": { "TidewireAppID": "from-file" } }""";
        // A double underscore separates section from key, and the upper-case name still reaches
        // TidewireAppID. The variable without the DICEWOOD_ prefix must not cause an error.
        var env = new Dictionary<string, string> { ["DICEWOOD_Desktop__Speed"] = "3", ["DICEWOOD_DEPLOYMENT__TIDEWIREAPPID"] = "from-env", ["OTHER_Speed"] = "9" };

        var (o, error) = Load(file, env, "--speed", "4");

        Assert.Null(error);
        Assert.Equal((4.0, Dicewood.Game.Match.Flow.MyGameMode.Quick), (o!.Match.Speed, o.Match.Mode));
        Assert.Equal("http://127.0.0.1:5000", o.Server);
        Assert.Equal("from-env", o.Deployment.TidewireAppID);
        (o, _) = Load(null, env, "--Deployment:TidewireAppID=from-args");
        // The file from the first call is still in the folder, so the argument, written as section
        // and key, beats both other sources here.
        Assert.Equal("from-args", o!.Deployment.TidewireAppID);
    }

    [Fact]
    public void Without_settings_the_cheat_phrase_is_off_and_the_server_is_built_in()
    {
        var (o, error) = Load(null, null);
        Assert.Null(error);
        Assert.Equal("", o!.Server);
        Assert.False(Dicewood.Game.Online.StaticStrings.IsAddCoinsHack(o.Deployment.AddCoinsHackString, ""));
        Assert.Equal("", o.Deployment.AddCoinsHackString);

        (o, _) = Load("""{ "Deployment": { "AddCoinsHackString": "give:coins" } }""", null);
        // The same matcher accepts a phrase once it is configured, so one that refused everything
        // would not pass this test.
        Assert.True(Dicewood.Game.Online.StaticStrings.IsAddCoinsHack(o!.Deployment.AddCoinsHackString, "give:coins"));
    }

    /// <summary>
    /// Each row breaks one source. The message has to point at the setting, giving both flag and
    /// key for a bad value such as --speed (Desktop:Speed), so the user can find it whichever
    /// source it came from. An address without a scheme is refused just like one with ftp.
    /// </summary>
    [Theory]
    [InlineData("""{ "Desktop": { "Speed": "fast" } }""", null, "--speed (Desktop:Speed)")]
    [InlineData("""{ "Desktop": { "Sped": "2" } }""", null, "unknown setting 'Desktop:Sped'")]
    [InlineData("""{ "Desktop": { "Scene": { "Name": "x" } } }""", null, "'Desktop:Scene' must be a single value")]
    [InlineData("""{ "Deployment": { "TitleId": "x" } }""", null, "unknown setting 'Deployment:TitleId'")]
    [InlineData("""{ "Desktop": """, null, "settings file")]
    [InlineData(null, "ftp://127.0.0.1", "--server (Desktop:Server): 'ftp://127.0.0.1' is not an http or https address")]
    [InlineData(null, "127.0.0.1:5000", "is not an http or https address")]
    public void A_bad_setting_from_any_source_names_itself(string? file, string? serverVariable, string expected)
    {
        var env = serverVariable == null ? null : new Dictionary<string, string> { ["DICEWOOD_Desktop__Server"] = serverVariable };
        var (o, error) = Load(file, env);
        Assert.Null(o);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Help_is_shown_even_when_the_settings_are_broken()
    {
        // The same bad speed is an error without --help; with it, options come back and the error
        // stays null.
        var (o, error) = Load("""{ "Desktop": { "Speed": "fast" } }""", null, "--help");
        Assert.Null(error);
        Assert.True(o!.ShowHelp);
    }

    [Fact]
    public void A_scene_in_the_settings_opens_that_scene_unless_a_table_is_asked_for()
    {
        var (o, _) = Load("""{ "Desktop": { "Scene": "Gallery", "Speed": "5" } }""", null);
        Assert.Null(o!.LocalMatch);
        (o, _) = Load(null, null, "--local-match", "2", "--guest");
        // The Gallery scene from the first call's file still applies, so this shows that a table
        // asked for on the command line wins over a configured scene.
        Assert.Equal(2, o!.LocalMatch!.Seats);
        Assert.True(o.Guest);
    }
}
