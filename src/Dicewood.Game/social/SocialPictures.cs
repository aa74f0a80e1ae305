using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Dicewood.Engine;
using Dicewood.Engine.Storage;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Panels;

namespace Dicewood.Game.Social;

/// <summary>
/// The picture registry: profile pictures downloaded from the social provider's picture route, kept in memory
/// and in the cache folder, so a picture is fetched once per address. Only pictures of the server the game
/// plays on are fetched: an address comes from another player's record, and must not make the game call
/// anywhere it likes. A picture that is missing, too large or not a PNG or JPEG is refused (callers keep the
/// default avatar) and logged once.
/// </summary>
public sealed class SocialPictures : IPictureSource
{
    public const int MaxBytes = 1024 * 1024;
    public const int MaxSide = 1024;
    public const string FolderName = "pictures";

    private readonly Device _device;
    private readonly string _serverUrl;
    private readonly string? _folder;
    private readonly Dictionary<string, Picture?> _known = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<Picture?>>> _waiting = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<ImageNode, string> _wanted = new();

    public SocialPictures(Device device, string serverUrl)
    {
        _device = device;
        _serverUrl = serverUrl.TrimEnd('/');
        _folder = device.App.CacheFolder.Length > 0 ? Path.Combine(device.App.CacheFolder, FolderName) : null;
    }

    /// <summary>The device's registry for this server (made on first use).</summary>
    public static SocialPictures For(Device device, string serverUrl)
    {
        if (device.Find<SocialPictures>() is { } known && known._serverUrl == serverUrl.TrimEnd('/')) return known;
        var made = device.Register(new SocialPictures(device, serverUrl));
        device.Register<IPictureSource>(made);
        return made;
    }

    public void ShowOn(ImageNode image, string url)
    {
        _wanted.AddOrUpdate(image, url);
        if (url.Length == 0) return;
        DownloadPicture(url, picture =>
        {
            if (picture is null || !_wanted.TryGetValue(image, out var wanted) || wanted != url) return;
            image.Picture = picture;
        });
    }

    /// <summary>Whether the game fetches pictures from this address: the provider's picture route on the game's server.</summary>
    public bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && Uri.TryCreate(_serverUrl, UriKind.Absolute, out var server)
        && uri.Scheme == server.Scheme && uri.Host == server.Host && uri.Port == server.Port
        && uri.AbsolutePath.StartsWith("/social/users/", StringComparison.Ordinal) && uri.AbsolutePath.EndsWith("/picture", StringComparison.Ordinal);

    /// <summary>The picture at <paramref name="url"/>: from memory, the disk cache or the network; null when it cannot be had.</summary>
    public void DownloadPicture(string url, Action<Picture?> callback)
    {
        if (_known.TryGetValue(url, out var known))
        {
            callback(known);
            return;
        }
        if (_waiting.TryGetValue(url, out var queue))
        {
            queue.Add(callback);
            return;
        }
        if (!IsAllowed(url))
        {
            Refuse(url, "not a picture address of this server");
            callback(null);
            return;
        }
        if (CachePath(url) is { } path && File.Exists(path))
        {
            var bytes = File.ReadAllBytes(path);
            if (Check(bytes) is null)
            {
                callback(Keep(url, new Picture(url, bytes)));
                return;
            }
            File.Delete(path);
        }
        _waiting[url] = [callback];
        _device.Web.Get(url, result =>
        {
            Picture? picture = null;
            if (!result.Ok) Refuse(url, result.Error ?? "failed");
            else if (Check(result.Body) is { } fault) Refuse(url, fault);
            else
            {
                picture = new Picture(url, result.Body);
                if (CachePath(url) is { } file)
                {
                    try { AtomicFile.WriteAllBytes(file, result.Body); }
                    catch (IOException e) { _device.Log.Info("Picture not cached: " + e.Message); }
                }
            }
            Keep(url, picture);
            var callbacks = _waiting[url];
            _waiting.Remove(url);
            foreach (var done in callbacks) done(picture);
        });
    }

    private Picture? Keep(string url, Picture? picture) => _known[url] = picture;

    private void Refuse(string url, string why) => _device.Log.Info("Picture refused, showing the default avatar: " + url + ": " + why);

    private string? CachePath(string url)
    {
        if (_folder is null) return null;
        Directory.CreateDirectory(_folder);
        return Path.Combine(_folder, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32] + ".img");
    }

    /// <summary>Why these bytes are no picture the game shows, or null: a PNG or JPEG within the size limits.</summary>
    public static string? Check(byte[] bytes)
    {
        if (bytes.Length == 0) return "empty";
        if (bytes.Length > MaxBytes) return "larger than " + MaxBytes + " bytes";
        if (bytes is [0xFF, 0xD8, 0xFF, ..]) return null;
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A })
            || Encoding.ASCII.GetString(bytes, 12, 4) != "IHDR")
            return "not a PNG or JPEG image";
        var width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16, 4));
        var height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20, 4));
        return width is 0 or > MaxSide || height is 0 or > MaxSide ? $"{width}x{height} pixels" : null;
    }
}
