/*
 * Checks what the engine keeps on disk: preferences, the log file, binary and JSON records, and
 * the turning of outside names into paths. The storage tests each work in a TempFolder of their
 * own. To imitate a restart they dispose one device and open another on the same folder, so a
 * value seen by the second must have come from disk. The record tests damage files on purpose and
 * expect a status back instead of an exception. The path tests look at nothing but the strings
 * SafePath returns.
 */
using Dicewood.Engine.Storage;

namespace Dicewood.Engine.Tests;

public class StorageTests
{
    /// <summary>
    /// Two calls with one folder give two devices over the same preferences file, so dispose the
    /// first before opening the second.
    /// </summary>
    private static Device DeviceIn(TempFolder folder) => new(new DeviceOptions { PreferencesFolder = folder.Path });

    [Fact]
    public void Preferences_survive_a_restart_with_their_types()
    {
        using var folder = new TempFolder();
        using (var first = DeviceIn(folder))
        {
            first.Prefs.SetInt("GamesPlayed", 3);
            first.Prefs.SetFloat("Volume", 0.25f);
            first.Prefs.SetString("LoggedType", "Guest");
            first.Prefs.SetString("Doomed", "x");
            first.Prefs.DeleteKey("Doomed");
            first.Prefs.Save();
        }
        using var second = DeviceIn(folder);
        var p = second.Prefs;

        Assert.Equal(3, p.GetInt("GamesPlayed"));
        Assert.Equal(0.25f, p.GetFloat("Volume"));
        Assert.Equal("Guest", p.GetString("LoggedType"));
        Assert.False(p.HasKey("Doomed"));
        Assert.Equal(1, p.GetInt("Missing", 1));
        Assert.Equal(7, p.GetInt("LoggedType", 7)); // another type reads as the default
        p.SetInt("LoggedType", 1);                   // and a new type replaces the old value
        // The key now holds an int, so a string read falls back to its default, which is empty
        // when the caller passes none.
        Assert.Equal("", p.GetString("LoggedType"));
    }

    [Fact]
    public void Unsaved_changes_are_written_on_quit_and_delete_all_persists()
    {
        using var folder = new TempFolder();
        using (var d = DeviceIn(folder))
        {
            d.Prefs.SetInt("A", 1);
            // Nothing in this test calls Save, so both the new value and the later deletion must
            // reach disk through quitting, pausing or disposal.
            d.Platform.Quit();
        }
        using (var d = DeviceIn(folder))
        {
            Assert.Equal(1, d.Prefs.GetInt("A"));
            d.Prefs.DeleteAll();
            d.Platform.NotifyPause(true);
        }
        using var last = DeviceIn(folder);
        Assert.Empty(last.Prefs.Keys);
    }

    /// <summary>
    /// Each case breaks the file in its own way: unparsable text, JSON without the format marker, a
    /// value of the wrong type, an empty file, an array as root, a key repeated inside a section, a
    /// repeated marker, and a float given as text far beyond the float range.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"some\":\"other app\"}")]
    [InlineData("{\"format\":\"dicewood-preferences\",\"ints\":{\"A\":\"text\"}}")]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"format\":\"dicewood-preferences\",\"ints\":{\"A\":1,\"A\":2}}")]
    [InlineData("{\"format\":\"dicewood-preferences\",\"format\":\"dicewood-preferences\"}")]
    [InlineData("{\"format\":\"dicewood-preferences\",\"floats\":{\"A\":\"1e999\"}}")]
    public void Corrupt_or_foreign_file_is_moved_aside_and_a_fresh_store_starts(string content)
    {
        using var folder = new TempFolder();
        var path = folder.File(Preferences.FileName);
        // The bad file has to exist before the device is made, because the store is expected to
        // meet it on loading.
        File.WriteAllText(path, content);

        using var d = DeviceIn(folder);

        Assert.Empty(d.Prefs.Keys);
        Assert.True(d.Log.Contains("moved aside"));
        // The end of the new name varies, hence the wildcard; the content must still match what
        // was written, so that nothing of the user's file is lost.
        var aside = Directory.GetFiles(folder.Path, Preferences.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // Moving the bad file away must also leave the store writable, which a further device on
        // the same folder confirms.
        d.Prefs.SetInt("Fresh", 1);
        Assert.True(d.Prefs.Save());
        using var again = DeviceIn(folder);
        Assert.Equal(1, again.Prefs.GetInt("Fresh"));
    }

    [Fact]
    public void Log_lines_reach_the_file_and_an_oversized_file_is_set_aside()
    {
        using var folder = new TempFolder();
        var path = folder.File("state/dicewood.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Each 'x' takes one byte, so the file is exactly one byte over the limit, and that same
        // size is expected of the ".1" file below.
        File.WriteAllText(path, new string('x', (int)PlatformLog.MaxFileBytes + 1));

        using (var d = new Device(new DeviceOptions { LogFile = path }))
            d.Log.Warn("Received event Ludo: 50");

        // Comparing the whole file shows that the old content is gone and that Warn puts its
        // prefix before the text.
        Assert.Equal("Warning: Received event Ludo: 50" + Environment.NewLine, File.ReadAllText(path));
        Assert.Equal(PlatformLog.MaxFileBytes + 1, new FileInfo(path + ".1").Length);
        using (var again = new Device(new DeviceOptions { LogFile = path }))
            again.Log.Write("second run");
        Assert.EndsWith("second run" + Environment.NewLine, File.ReadAllText(path)); // a small file is appended to
        Assert.StartsWith("Warning", File.ReadAllText(path));
    }

    /// <summary>
    /// Plain Write lines reach the terminal at level All but not at Problems, while warnings,
    /// errors and notices pass at both; a notice carries no prefix.
    /// </summary>
    [Theory]
    [InlineData(LogEcho.None, "")]
    [InlineData(LogEcho.Problems, "Warning: no audio device|Error: Routine failed: boom|Screenshot saved: /tmp/a.png|")]
    [InlineData(LogEcho.All, "SET TURN CALLED|Warning: no audio device|Error: Routine failed: boom|Screenshot saved: /tmp/a.png|Bot Turn|")]
    public void The_file_keeps_every_line_and_the_terminal_only_what_the_echo_level_lets_through(LogEcho echo, string shown)
    {
        using var folder = new TempFolder();
        var path = folder.File("dicewood.log");
        // A "|" as line end lets the expected output fit in one inline string and keeps it the
        // same on every platform.
        var terminal = new StringWriter { NewLine = "|" };
        using (var log = new PlatformLog(filePath: path, echo: echo, terminal: terminal))
        {
            log.Write("SET TURN CALLED");
            log.Warn("no audio device");
            log.Error("Routine failed: boom");
            log.Notice("Screenshot saved: /tmp/a.png");
            log.Write("Bot Turn");
        }

        Assert.Equal(shown, terminal.ToString());
        Assert.Equal(["SET TURN CALLED", "Warning: no audio device", "Error: Routine failed: boom", "Screenshot saved: /tmp/a.png", "Bot Turn"],
            File.ReadAllLines(path));
    }

    /// <summary>
    /// Being a record, it compares by value, so one Assert.Equal covers all four fields after a
    /// round trip.
    /// </summary>
    private sealed record GameDataRecord(string Name, int Count, long Ticks, bool Flag);

    /// <summary>
    /// BinaryWriter stores neither names nor types, so the order and types here must match ReadBody
    /// exactly; change both together.
    /// </summary>
    private static void WriteBody(BinaryWriter w, GameDataRecord r)
    {
        w.Write(r.Name);
        w.Write(r.Count);
        w.Write(r.Ticks);
        w.Write(r.Flag);
    }

    private static GameDataRecord ReadBody(BinaryReader r) => new(r.ReadString(), r.ReadInt32(), r.ReadInt64(), r.ReadBoolean());

    [Fact]
    public void Binary_record_round_trips_and_damage_is_reported_not_thrown()
    {
        using var folder = new TempFolder();
        var path = folder.File("GameData.dat");
        const uint magic = 0x44574744;
        // The values stress the encoding: a name with letters outside ASCII and the largest long.
        var record = new GameDataRecord("ünï", 4, long.MaxValue, true);

        Assert.Equal(RecordStatus.Missing, RecordFile.ReadBinary(path, magic, ReadBody).Status);
        RecordFile.WriteBinary(path, magic, w => WriteBody(w, record));
        Assert.Equal(record, RecordFile.ReadBinary(path, magic, ReadBody).Value);

        var bytes = File.ReadAllBytes(path);
        // XOR with 0xFF flips all eight bits, so the byte is certain to differ from what was
        // written.
        bytes[10] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        Assert.Equal(RecordStatus.Corrupt, RecordFile.ReadBinary(path, magic, ReadBody).Status);

        // The byte flipped above sits at index 10, outside these first five, so this case tests
        // truncation alone.
        File.WriteAllBytes(path, bytes[..5]);
        Assert.Equal(RecordStatus.Corrupt, RecordFile.ReadBinary(path, magic, ReadBody).Status);

        // This file is written whole and undamaged; the different magic number is the sole reason
        // for it to be refused.
        RecordFile.WriteBinary(path, magic + 1, w => WriteBody(w, record));
        Assert.Equal(RecordStatus.Corrupt, RecordFile.ReadBinary(path, magic, ReadBody).Status);
        // Writes go over an existing file here, and none may leave a temporary file beside it.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp-*"));
    }

    [Fact]
    public void Json_record_round_trips_and_bad_json_is_corrupt()
    {
        using var folder = new TempFolder();
        var path = folder.File("config.json");
        RecordFile.WriteJson(path, new GameDataRecord("a", 1, 2, false));
        Assert.Equal(new GameDataRecord("a", 1, 2, false), RecordFile.ReadJson<GameDataRecord>(path).Value);

        File.WriteAllText(path, "[1,2");
        var bad = RecordFile.ReadJson<GameDataRecord>(path);
        Assert.Equal(RecordStatus.Corrupt, bad.Status);
        Assert.NotNull(bad.Error);
        // The text "null" is valid JSON but yields no record, so it counts as corrupt instead of
        // as a success with a null value.
        Assert.Equal(RecordStatus.Corrupt, RecordFile.FromJson<GameDataRecord>("null").Status);
    }
}

public class SafePathTests
{
    /// <summary>
    /// What counts is where the name ends up: "a/../b.png" resolves to b.png inside the root, while
    /// "a/../../outside.png" climbs one level above it. A leading slash is taken as relative to the
    /// root, and backslash or drive forms are refused.
    /// </summary>
    [Theory]
    [InlineData("promo/video.mp4", true)]
    [InlineData("/leading/slash.png", true)]
    [InlineData("a/../b.png", true)]
    [InlineData("../outside.png", false)]
    [InlineData("a/../../outside.png", false)]
    [InlineData("..\\windows\\style", false)]
    [InlineData("C:evil", false)]
    [InlineData("", false)]
    [InlineData("nul\0byte", false)]
    public void Outside_names_stay_inside_the_root(string name, bool allowed)
    {
        var root = Path.Combine(Path.GetTempPath(), "root");
        var path = SafePath.Under(root, name);
        Assert.Equal(allowed, path != null);
        // The separator is part of the prefix, because without it a sibling folder such as "root2"
        // would pass as well.
        if (path != null) Assert.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, path);
    }

    [Fact]
    public void Cache_names_from_addresses_are_plain_file_names()
    {
        var name = SafePath.FileNameFor("http://127.0.0.1:5000/promo/a.png?x=../../y");
        Assert.DoesNotContain('/', name);
        Assert.Equal("_", SafePath.FileNameFor(".."));
        // A generated name must pass through Under unchanged, so that a cache file lands directly
        // in its folder.
        Assert.Equal(SafePath.Under("/tmp/c", name), Path.Combine("/tmp/c", name));
    }
}
