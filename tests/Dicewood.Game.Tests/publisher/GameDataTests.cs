/*
 * Exercises GameDataHandler against a real file in a temp folder that belongs to one test.
 * NewHandler gives each handler its own device but the same folder, so a second handler stands for
 * a later run that knows only what reached the disk. Tests load first with NoInternetLoadGameData,
 * change the record, then read the file back through getLocalGameData or a new handler to tell
 * saved state from state in memory.
 */
using Dicewood.Engine;
using Dicewood.Game.Publisher;

namespace Dicewood.Game.Tests.Publisher;

/// <summary>The local data file: first run, damage, other versions, saves at each change, failed writes.</summary>
public sealed class GameDataTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("dicewood-gamedata-").FullName;
    /// <summary>
    /// Holds the devices NewHandler makes, so that Dispose can end them before it deletes the
    /// folder they use.
    /// </summary>
    private readonly List<Device> _devices = new();

    public void Dispose()
    {
        foreach (var d in _devices) d.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private (Device Device, GameDataHandler Handler) NewHandler()
    {
        var device = new Device(new DeviceOptions { App = AppInfo.InFolder(_root) });
        _devices.Add(device);
        // The handler is constructed inside Enter so that the device is the current one while the
        // constructor runs.
        using (device.Enter()) return (device, new GameDataHandler(device));
    }

    private string FilePath => Path.Combine(_root, "data", "GameData.dat");

    [Fact]
    public void First_run_writes_a_fresh_record_at_the_data_folder()
    {
        var (_, handler) = NewHandler();
        // The record is null until a load has run; only after that may a test use GameData.
        Assert.Null(handler.GameData);
        handler.NoInternetLoadGameData();
        Assert.Equal(FilePath, Path.GetFullPath(handler.LocalGameDataPath));
        Assert.True(File.Exists(FilePath));
        var stored = handler.getLocalGameData(FilePath)!;
        Assert.Equal((false, false, null, 0), (stored.isPromoCodeApplied, stored.isRated, stored.miniMoregames, stored.miniMoregamesVersion));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("older version")]
    public void A_damaged_or_other_version_file_reads_as_the_first_run_and_is_rewritten(string damage)
    {
        var (_, first) = NewHandler();
        first.NoInternetLoadGameData();
        // Sets the flag to true on disk, so reading false later proves that the damaged file was
        // replaced by a fresh record and not partly read.
        first.SetRated();
        var bytes = File.ReadAllBytes(FilePath);
        switch (damage)
        {
            case "garbage": File.WriteAllText(FilePath, "hello"); break;
            // Dropping the last three bytes leaves the start of the file intact, so the damage is
            // only in its length and ending.
            case "truncated": File.WriteAllBytes(FilePath, bytes[..^3]); break;
            case "older version":
                // Same frame, body of layout 0: written as an older build would have.
                Dicewood.Engine.Storage.RecordFile.WriteBinary(FilePath, GameDataHandler.FileTag, w => { w.Write((byte)0); w.Write(true); w.Write(true); });
                break;
        }
        // A new handler is needed because the first one still holds the good record in memory.
        var (device, handler) = NewHandler();
        handler.NoInternetLoadGameData();
        Assert.False(handler.GameData!.isRated);
        Assert.Contains(device.Log.Lines, l => l.StartsWith("Game data file unusable", StringComparison.Ordinal));
        // The handler's own record was checked above; this reads the file again to show that the
        // fresh record was also written over the bad one.
        Assert.False(handler.getLocalGameData(FilePath)!.isRated);
    }

    [Fact]
    public void Every_change_is_on_disk_at_once_so_a_later_load_keeps_it()
    {
        var (_, handler) = NewHandler();
        handler.NoInternetLoadGameData();
        handler.SetRated();
        handler.SetMiniMoreGames(["a.b", "c.d"], 3);
        // The menu-ad scene loads again: nothing made in memory is lost.
        handler.NoInternetLoadGameData();
        Assert.True(handler.GameData!.isRated);
        // The second handler has no memory of the changes, so what it loads must have come from
        // the file.
        var (_, other) = NewHandler();
        other.NoInternetLoadGameData();
        Assert.Equal(["a.b", "c.d"], other.GameData!.miniMoregames);
        Assert.Equal(3, other.GameData.miniMoregamesVersion);
        Assert.True(other.GameData.isRated);
    }

    [Fact]
    public void A_failed_write_is_logged_kept_in_memory_and_retried()
    {
        var (device, handler) = NewHandler();
        handler.NoInternetLoadGameData();
        File.Delete(FilePath);
        // A folder where the file belongs makes every write fail.
        Directory.CreateDirectory(FilePath);
        using (device.Enter()) handler.SetPromoCodeApplied();
        Assert.Contains(device.Log.Lines, l => l.StartsWith("Game data could not be saved", StringComparison.Ordinal));
        // Loading again while the save is still failing must not replace the unsaved change with a
        // fresh record.
        handler.NoInternetLoadGameData();
        Assert.True(handler.GameData!.isPromoCodeApplied);
        // Clears the obstacle so the retry can succeed. Time then moves 0.1 s past RetrySeconds,
        // and no further change or save call is made, so the write must come from the retry.
        Directory.Delete(FilePath);
        device.AdvanceBy(GameDataHandler.RetrySeconds + 0.1);
        Assert.True(handler.getLocalGameData(FilePath)!.isPromoCodeApplied);
    }

    [Fact]
    public void Going_to_the_background_writes_the_record()
    {
        var (device, handler) = NewHandler();
        handler.NoInternetLoadGameData();
        // Sets the field directly, without SetRated and its save, so the value can reach the disk
        // only through the pause notification below.
        handler.GameData!.isRated = true;
        device.Platform.NotifyPause(true);
        Assert.True(handler.getLocalGameData(FilePath)!.isRated);
    }
}
