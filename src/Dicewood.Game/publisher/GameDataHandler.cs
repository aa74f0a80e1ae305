using Dicewood.Engine;
using Dicewood.Engine.Storage;

namespace Dicewood.Game.Publisher;

/// <summary>
/// Owns the local data record and its file. Every change goes through a setter here and is written at
/// once, so a later load never brings back an older copy; the file is also written after each load, when
/// the app goes to the background and when it quits. A write that fails is logged and tried again.
/// </summary>
public sealed class GameDataHandler
{
    /// <summary>"DWGD": tells this file from any other.</summary>
    public const uint FileTag = 0x44475744;

    /// <summary>Layout of the body; a file of another layout reads as a first run.</summary>
    public const byte FormatVersion = 1;

    public const double RetrySeconds = 5;

    private readonly Device _device;
    private bool _unsaved;

    public GameDataHandler(Device device)
    {
        _device = device;
        LocalGameDataPath = GameConstants_Quillon.LocalGameDataPath(device.App);
        device.Register(this);
        device.Platform.Paused += Save;
        device.Platform.Quitting += Save;
    }

    public static GameDataHandler? Instance => Device.CurrentInstance<GameDataHandler>();

    /// <summary>The device's handler with its record loaded; made and loaded when the publisher layer has not started.</summary>
    public static GameDataHandler For(Device device)
    {
        var handler = device.Find<GameDataHandler>() ?? new GameDataHandler(device);
        if (handler.GameData == null) handler.NoInternetLoadGameData();
        return handler;
    }

    public string LocalGameDataPath { get; }

    /// <summary>The record; null until the first load.</summary>
    public GameData? GameData { get; private set; }

    /// <summary>(Re)loads the record from the file, starting afresh when there is none or it is damaged.</summary>
    public void NoInternetLoadGameData()
    {
        // A change whose write failed is still only in memory: keep it rather than read the older file.
        if (_unsaved && GameData != null)
        {
            Save();
            return;
        }
        var stored = getLocalGameData(LocalGameDataPath);
        if (stored == null)
        {
            GameData = InitGameData();
            SetLocalData(LocalGameDataPath, GameData);
            return;
        }
        GameData = stored;
        CheckInItSave();
    }

    public GameData? getLocalGameData(string filepath)
    {
        var read = RecordFile.ReadBinary(filepath, FileTag, ReadBody);
        if (read.Ok) return read.Value;
        if (read.Status != RecordStatus.Missing) _device.Log.Write("Game data file unusable, starting afresh: " + read.Error);
        return null;
    }

    /// <summary>Writes the record; false (logged, retried later) when the write failed.</summary>
    public bool SetLocalData(string filePath, GameData gameData)
    {
        if (GameData == null) return false;
        try
        {
            RecordFile.WriteBinary(filePath, FileTag, w => WriteBody(w, gameData));
            _unsaved = false;
            _device.Timers.Cancel(this, "save-retry");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _unsaved = true;
            _device.Log.Write("Game data could not be saved, trying again: " + ex.Message);
            _device.Timers.Arm(this, "save-retry", RetrySeconds, Save);
            return false;
        }
    }

    public static GameData InitGameData() => new();

    public void CheckInItSave() => Save();

    public void Save()
    {
        if (GameData != null) SetLocalData(LocalGameDataPath, GameData);
    }

    // ---- changes: each is written at once ------------------------------------------------------

    public void SetRated() => Change(d => d.isRated = true);

    public void SetPromoCodeApplied() => Change(d => d.isPromoCodeApplied = true);

    public void SetMiniMoreGames(IReadOnlyList<string>? packages, int version) => Change(d =>
    {
        d.miniMoregames = packages == null ? null : [.. packages];
        d.miniMoregamesVersion = version;
    });

    private void Change(Action<GameData> change)
    {
        if (GameData == null) NoInternetLoadGameData();
        change(GameData!);
        Save();
    }

    private static void WriteBody(BinaryWriter w, GameData d)
    {
        w.Write(FormatVersion);
        w.Write(d.isPromoCodeApplied);
        w.Write(d.isRated);
        w.Write(d.miniMoregames != null);
        if (d.miniMoregames != null)
        {
            w.Write(d.miniMoregames.Count);
            foreach (var p in d.miniMoregames) w.Write(p);
        }
        w.Write(d.miniMoregamesVersion);
    }

    private static GameData ReadBody(BinaryReader r)
    {
        if (r.ReadByte() != FormatVersion) throw new FormatException("another version of the file");
        var d = new GameData { isPromoCodeApplied = r.ReadBoolean(), isRated = r.ReadBoolean() };
        if (r.ReadBoolean())
        {
            var n = r.ReadInt32();
            if (n < 0 || n > 10_000) throw new FormatException("bad list length");
            d.miniMoregames = new List<string>(n);
            for (var i = 0; i < n; i++) d.miniMoregames.Add(r.ReadString());
        }
        d.miniMoregamesVersion = r.ReadInt32();
        return d;
    }
}
