using Dicewood.Desktop.Content;
using Dicewood.Engine;
using Dicewood.Engine.Storage;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Online;
using Dicewood.Game.Publisher;
using Dicewood.Game.Publisher.Native;
using Dicewood.Services.Publisher;
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;
using Dicewood.Services.Wire;

namespace Dicewood.Fuzz;

/// <summary>
/// One entry per decoder that reads outside input. Each takes raw bytes and must either decode them or
/// refuse them the documented way; any other exception escapes and counts as a crash.
/// </summary>
public static class FuzzTargets
{
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["rooms-client"] = data => Frame(() => RoomsCodec.DecodeClient(data)),
        ["rooms-server"] = data => Frame(() => RoomsCodec.DecodeServer(data)),
        ["chat-client"] = data => Frame(() => ChatCodec.DecodeClient(data)),
        ["chat-server"] = data => Frame(() => ChatCodec.DecodeServer(data)),
        ["events"] = EventContents,
        ["preferences"] = PreferencesFile,
        ["record"] = RecordFiles,
        ["config"] = ConfigDocuments,
        ["local-data"] = LocalDataFile,
        ["player-data"] = PlayerDataValue,
    };

    private static void Frame(Func<object> decode)
    {
        try
        {
            decode();
        }
        catch (WireFormatException)
        {
        }
    }

    // The first byte picks the event code, the rest is an event frame's value as the rooms service carries it.
    private static void EventContents(byte[] data)
    {
        if (data.Length == 0) return;
        WireValue content;
        try
        {
            var r = new WireReader(data.AsSpan(1));
            content = r.Value();
        }
        catch (WireFormatException)
        {
            return;
        }
        var seats = 1 + data[0] % 4;
        MatchEventContent.TryReadDiceRoll(content, seats, out _, out _, out _);
        MatchEventContent.TryReadPawnMove(content, seats, out _, out _, out _, out _);
        MatchEventContent.TryReadPawnRemove(content, seats, out _, out _, out _);
        MatchEventContent.TryReadNextPlayerTurn(content, seats, out _, out _);
        MatchEventContent.TryReadChat(content, out _, out _, out _);
        MatchEventContent.TryReadChatEmoji(content, out _, out _, out _);
        MatchEventContent.TryReadAddFriend(content, out _, out _, out _, out _);
        MatchEventContent.TryReadFinishedGame(content, out _, out _);
    }

    private static void PreferencesFile(byte[] data)
    {
        var folder = Scratch("preferences");
        File.WriteAllBytes(Path.Combine(folder, Preferences.FileName), data);
        _ = new Preferences(folder, Quiet);
    }

    // The tag the picture cache writes its file with.
    private const uint ArtCacheTag = 0x41525443;

    /// <summary>
    /// Writes the input as a binary record file. An even first byte keeps the rest as the whole file (a
    /// damaged or foreign file); an odd one frames the rest as a valid record body with the given tag, so the
    /// mutations reach the body reader instead of stopping at the checksum.
    /// </summary>
    private static void WriteRecord(string path, uint tag, byte[] data)
    {
        if (data.Length == 0 || data[0] % 2 == 0) File.WriteAllBytes(path, data.AsSpan(Math.Min(1, data.Length)).ToArray());
        else RecordFile.WriteBinary(path, tag, w => w.Write(data, 1, data.Length - 1));
    }

    // The binary record frame with the picture cache's body, and the JSON records.
    private static void RecordFiles(byte[] data)
    {
        var folder = Scratch("record");
        const string version = "fuzz";
        WriteRecord(ArtCache.FileIn(folder, version), ArtCacheTag, data);
        // Pictures are inflated when first drawn, so a loaded cache's packed pixels are inflated too.
        foreach (var picture in ArtCache.Load(folder, version, ["a", "b"], _ => { }) ?? []) picture.Unpack();
        // The JSON records the game keeps: the analytics outbox and the scheduled notifications.
        var json = Path.Combine(folder, "record.json");
        File.WriteAllBytes(json, data);
        RecordFile.ReadJson<List<AnalyticsEventDto>>(json);
        RecordFile.ReadJson<List<LocalNotificationService.Scheduled>>(json);
        RecordFile.ReadJson<SampleRecord>(json);
    }

    // A value of the player record as another player's client reads it from the backend.
    private static void PlayerDataValue(byte[] data)
    {
        var text = System.Text.Encoding.UTF8.GetString(data);
        UserDataNumber.TryParse(text, out _);
        for (var i = 0; i < 40; i++) PackList.Contains(text, i);
    }

    // The first byte picks the document; the rest is its text.
    private static void ConfigDocuments(byte[] data)
    {
        if (data.Length == 0) return;
        var text = System.Text.Encoding.UTF8.GetString(data, 1, data.Length - 1);
        if (data[0] % 2 == 0) ServerDataJson.Parse<CommonData>(text, "http://127.0.0.1:5080", out _);
        else ServerDataJson.Parse<BaseData>(text, "http://127.0.0.1:5080", out _);
    }

    private static GameDataHandler? _gameData;

    private static void LocalDataFile(byte[] data)
    {
        _gameData ??= new GameDataHandler(new Device());
        var path = Path.Combine(Scratch("local-data"), "game.dat");
        WriteRecord(path, GameDataHandler.FileTag, data);
        _gameData.getLocalGameData(path);
    }

    public sealed class SampleRecord
    {
        public int Version;
        public string Name = "";
        public List<int> Numbers = [];
        public Dictionary<string, string> Texts = [];
        public double Ratio;
    }

    // Made on first use: instrumented code must not run before the fuzzer has set up its shared memory.
    private static PlatformLog? _quiet;
    private static PlatformLog Quiet => _quiet ??= new PlatformLog(capacity: 16);

    private static string Scratch(string name)
    {
        var folder = Path.Combine(ScratchRoot, name);
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.EnumerateFiles(folder)) File.Delete(file);
        return folder;
    }

    /// <summary>Where file decoders get their files; the runner points it at a temporary folder.</summary>
    public static string ScratchRoot { get; set; } = Path.Combine(Path.GetTempPath(), "dicewood-fuzz-" + Environment.ProcessId);
}
