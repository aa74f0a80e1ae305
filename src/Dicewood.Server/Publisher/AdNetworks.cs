using System.Collections.Concurrent;
using System.Text.Json;
using Dicewood.Services.Publisher;

namespace Dicewood.Server.Publisher;

/// <summary>One simulated network as the operator sets it: share of loads that fill, seconds a load takes, and a failure mode.</summary>
public sealed record AdNetworkSettings
{
    public double FillRate { get; init; } = 1;
    public double LoadDelaySeconds { get; init; } = 0.5;
    public string FailureMode { get; init; } = AdFailureModes.None;
}

/// <summary>
/// The simulated ad networks: each load is answered from the operator's settings in
/// "publisher/ads.json". Like the documents, the file is operator input: it is read once when it changes
/// (its time or size), so an edit takes effect at the next load, and one over the documents' size cap is not
/// read (the copy before it stays in service). Fill follows the rate evenly (a rate of 0.5 fills every
/// second load), so a run is the same every time.
/// </summary>
public sealed class AdNetworks
{
    public const string SettingsFile = "ads.json";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = true };
    private static readonly (string Title, string Advertiser, string Package)[] Creatives =
    [
        ("Snakes & Ladders", "Dicewood Games", "com.dicewood.snakesladders"),
        ("Carrom Stars", "Dicewood Games", "com.dicewood.carrom"),
        ("Dice Kingdom", "Sample Advertiser", "com.example.dicekingdom"),
    ];

    private readonly string _path;
    private readonly long _maxBytes;
    private readonly ILogger _logger;
    private readonly ConcurrentDictionary<string, long> _loads = new();
    private readonly Lock _gate = new();
    private Read? _read;
    private long _ids;

    /// <summary>The settings as read at one version of the file; null where the file is damaged.</summary>
    private sealed record Read(DateTime WrittenAt, long Length, Dictionary<string, AdNetworkSettings>? All);

    public AdNetworks(PublisherDocuments documents, ILogger<AdNetworks> logger)
    {
        _logger = logger;
        _maxBytes = documents.MaxBytes;
        _path = Path.Combine(documents.Folder, SettingsFile);
        if (!File.Exists(_path))
        {
            try { File.WriteAllText(_path, JsonSerializer.Serialize(Defaults(), Json)); }
            catch (IOException) { /* written by a parallel start */ }
        }
    }

    public static Dictionary<string, AdNetworkSettings> Defaults() =>
        AdNetworkPaths.Networks.ToDictionary(n => n, _ => new AdNetworkSettings());

    /// <summary>The network's settings now; a missing or damaged file, or a network it does not name, gets the defaults.</summary>
    public AdNetworkSettings Settings(string network) =>
        Current() is { } all && all.TryGetValue(network, out var s) && s != null ? s : new AdNetworkSettings();

    private Dictionary<string, AdNetworkSettings>? Current()
    {
        var info = new FileInfo(_path);
        if (!info.Exists) return null;
        if (_read is { } known && known.WrittenAt == info.LastWriteTimeUtc && known.Length == info.Length) return known.All;
        lock (_gate)
        {
            var before = _read;
            if (before is not null && before.WrittenAt == info.LastWriteTimeUtc && before.Length == info.Length) return before.All;
            Dictionary<string, AdNetworkSettings>? all;
            if (info.Length > _maxBytes)
            {
                PublisherLog.DocumentTooLarge(_logger, SettingsFile, info.Length, _maxBytes);
                all = before?.All;
            }
            else
            {
                try { all = JsonSerializer.Deserialize<Dictionary<string, AdNetworkSettings>>(File.ReadAllText(_path), Json); }
                catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
                {
                    PublisherLog.BadDocument(_logger, SettingsFile);
                    all = null;
                }
            }
            // Time and size as seen before the read: a change while reading is read again at the next load.
            _read = new Read(info.LastWriteTimeUtc, info.Length, all);
            return all;
        }
    }

    /// <summary>Whether this load of a network's kind fills: the n-th load fills when the rate's running total passes a whole number.</summary>
    public bool Fills(string network, string kind, double rate)
    {
        var n = _loads.AddOrUpdate(network + "/" + kind, 1, (_, c) => c + 1);
        rate = Math.Clamp(double.IsFinite(rate) ? rate : 0, 0, 1);
        return Math.Floor(n * rate + 1e-9) > Math.Floor((n - 1) * rate + 1e-9);
    }

    public AdLoadAnswer Filled(string network, string kind)
    {
        var id = Interlocked.Increment(ref _ids);
        var (title, advertiser, package) = Creatives[(int)(id % Creatives.Length)];
        var seconds = kind == AdNetworkPaths.Rewarded ? 6 : kind == AdNetworkPaths.Interstitial ? 3 : 0;
        return new AdLoadAnswer(AdOutcomes.Filled, $"{network}-{kind}-{Guid.NewGuid():N}", title, advertiser, package, seconds);
    }
}
