using System.Text.Json;
using Dicewood.Server.Storage;

namespace Dicewood.Server.Publisher;

/// <summary>
/// The two configuration documents and the promotion files, kept in the data folder's "publisher" folder
/// so the operator can edit them while the server runs. A missing document is written from the defaults
/// shipped beside the server the first time it is asked for.
/// </summary>
public sealed class PublisherDocuments
{
    public const string CommonFile = "common.json";
    public const string BaseFile = "base.json";
    public const string ServerToken = "{server}";

    private readonly string _shippedFolder;

    public PublisherDocuments(ServerDataFolder data, string? shippedFolder = null)
    {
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

    /// <summary>Promotion images and clips served under the files address.</summary>
    public string FilesFolder { get; }

    /// <summary>The document's text with the server's address filled in, or null when there is none.</summary>
    public string? Read(string file, string serverBase)
    {
        var path = System.IO.Path.Combine(Folder, file);
        if (!File.Exists(path)) SeedFromShipped(file, path);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Replace(ServerToken, serverBase, StringComparison.Ordinal) : null;
        }
        catch (IOException)
        {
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

    /// <summary>The promotion code and its coins as the base document says now; null when it has none.</summary>
    public (string Code, int Coins)? Promo()
    {
        var text = Read(BaseFile, "");
        if (text is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (!doc.RootElement.TryGetProperty("Promo", out var promo) || promo.ValueKind != JsonValueKind.Object) return null;
            var code = promo.TryGetProperty("PromoCode", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
            var coins = promo.TryGetProperty("PromoCoins", out var n) && n.TryGetInt32(out var v) ? v : 0;
            return string.IsNullOrWhiteSpace(code) || coins <= 0 ? null : (code.Trim(), coins);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
