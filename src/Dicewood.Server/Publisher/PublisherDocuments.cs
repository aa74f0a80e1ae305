using System.Collections.Concurrent;
using System.Text.Json;
using Dicewood.Server.Storage;

namespace Dicewood.Server.Publisher;

/// <summary>
/// The two configuration documents and the promotion files, kept in the data folder's "publisher" folder
/// so the operator can edit them while the server runs. A missing document is written from the defaults
/// shipped beside the server the first time it is asked for.
/// The documents are the operator's input: each is read once when it changes (its time or size), and
/// that copy is served until the next change. One over the size cap is not read at all (the copy before
/// it stays in service), and a field of the wrong type is logged once and counts as its default.
/// </summary>
public sealed class PublisherDocuments
{
    public const string CommonFile = "common.json";
    public const string BaseFile = "base.json";
    public const string ServerToken = "{server}";
    /// <summary>The most coins one grant pays, as with every other grant of coins.</summary>
    public const int MaxPromoCoins = 1_000_000;

    private readonly string _shippedFolder;
    private readonly long _maxBytes;
    private readonly ILogger _logger;
    private readonly ConcurrentDictionary<string, Loaded> _loaded = new(StringComparer.Ordinal);

    /// <summary>A document as read at one version of its file; the promotion is parsed with it.</summary>
    private sealed record Loaded(DateTime WrittenAt, long Length, string? Text, (string Code, int Coins)? Promo);

    public PublisherDocuments(ServerDataFolder data, ILogger<PublisherDocuments> logger, long maxBytes = PublisherOptions.DefaultMaxDocumentBytes,
        string? shippedFolder = null)
    {
        _logger = logger;
        _maxBytes = maxBytes;
        Folder = data.File("publisher");
        FilesFolder = System.IO.Path.Combine(Folder, "files");
        _shippedFolder = shippedFolder ?? System.IO.Path.Combine(AppContext.BaseDirectory, "publisher-defaults");
        Directory.CreateDirectory(FilesFolder);
        PromotionArt.Seed(FilesFolder);
        foreach (var file in new[] { CommonFile, BaseFile })
        {
            var path = System.IO.Path.Combine(Folder, file);
            if (!File.Exists(path)) SeedFromShipped(file, path);
        }
    }

    public string Folder { get; }

    /// <summary>The size cap of every operator file the publisher side reads.</summary>
    public long MaxBytes => _maxBytes;

    /// <summary>Promotion images and clips served under the files address.</summary>
    public string FilesFolder { get; }

    /// <summary>The document's text with the server's address filled in, or null when there is none.</summary>
    public string? Read(string file, string serverBase) => Current(file).Text?.Replace(ServerToken, serverBase, StringComparison.Ordinal);

    /// <summary>The promotion code and its coins as the base document says now; null when it has none.</summary>
    public (string Code, int Coins)? Promo() => Current(BaseFile).Promo;

    private Loaded Current(string file)
    {
        var path = System.IO.Path.Combine(Folder, file);
        if (!File.Exists(path)) SeedFromShipped(file, path);
        var info = new FileInfo(path);
        _loaded.TryGetValue(file, out var known);
        if (!info.Exists) return known is null ? new Loaded(default, -1, null, null) : known with { Text = null, Promo = null };
        if (known is not null && known.WrittenAt == info.LastWriteTimeUtc && known.Length == info.Length) return known;
        lock (_loaded)
        {
            if (_loaded.TryGetValue(file, out known) && known.WrittenAt == info.LastWriteTimeUtc && known.Length == info.Length) return known;
            var loaded = Load(file, path, info, known);
            _loaded[file] = loaded;
            return loaded;
        }
    }

    private Loaded Load(string file, string path, FileInfo info, Loaded? before)
    {
        if (info.Length > _maxBytes)
        {
            PublisherLog.DocumentTooLarge(_logger, file, info.Length, _maxBytes);
            return new Loaded(info.LastWriteTimeUtc, info.Length, before?.Text, before?.Promo);
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (IOException)
        {
            return before ?? new Loaded(default, -1, null, null);
        }
        // Timestamps and size as read before the text: a change while reading is read again next time.
        return new Loaded(info.LastWriteTimeUtc, info.Length, text, file == BaseFile ? ParsePromo(text) : null);
    }

    private (string Code, int Coins)? ParsePromo(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("Promo", out var promo)) return null;
            if (promo.ValueKind != JsonValueKind.Object)
            {
                PublisherLog.BadField(_logger, BaseFile, "Promo", "an object");
                return null;
            }
            string? code = null;
            if (promo.TryGetProperty("PromoCode", out var c))
            {
                if (c.ValueKind == JsonValueKind.String) code = c.GetString();
                else PublisherLog.BadField(_logger, BaseFile, "PromoCode", "text");
            }
            var coins = 0L;
            if (promo.TryGetProperty("PromoCoins", out var n))
            {
                if (n.ValueKind == JsonValueKind.Number && n.TryGetInt64(out var whole)) coins = whole;
                else PublisherLog.BadField(_logger, BaseFile, "PromoCoins", "a whole number");
            }
            if (coins > MaxPromoCoins)
            {
                PublisherLog.PromoCoinsClamped(_logger, coins, MaxPromoCoins);
                coins = MaxPromoCoins;
            }
            return string.IsNullOrWhiteSpace(code) || coins <= 0 ? null : (code.Trim(), (int)coins);
        }
        catch (JsonException)
        {
            PublisherLog.BadDocument(_logger, BaseFile);
            return null;
        }
    }

    private void SeedFromShipped(string file, string path)
    {
        var shipped = System.IO.Path.Combine(_shippedFolder, ShippedName(file));
        if (!File.Exists(shipped)) return;
        try { File.Copy(shipped, path, overwrite: false); }
        catch (IOException) { /* made by a parallel request */ }
    }

    // The packaged copies keep the file names the game ships them under.
    private static string ShippedName(string file) => file == CommonFile ? "CommonData.txt" : "BaseData.txt";
}
