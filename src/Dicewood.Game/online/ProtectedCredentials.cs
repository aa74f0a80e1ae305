using System.Text.Json;
using Dicewood.Engine;
using Dicewood.Engine.Storage;

namespace Dicewood.Game.Online;

/// <summary>
/// The sign-in secret of this installation: the backend's session ticket of the last e-mail or social
/// sign-in, which the next start resumes. It is kept apart from the preferences in a file only the user can
/// read, and never logged. A password or a social network token is never kept; files of older builds that
/// hold one lose it when the store is opened. On a device without a preferences folder (tests) the ticket
/// lives in memory only.
/// </summary>
public sealed class ProtectedCredentials
{
    public const string FileName = "credentials.json";
    public const string SessionTicketKey = "session_ticket";

    /// <summary>Secrets older builds kept here (the e-mail password, the social network's token).</summary>
    private static readonly string[] NoLongerKept = ["password", "social_token"];

    private readonly string? _path;
    private readonly Dictionary<string, string> _values;

    private ProtectedCredentials(string? path, Dictionary<string, string> values)
    {
        _path = path;
        _values = values;
    }

    /// <summary>The device's store, opened on first use.</summary>
    public static ProtectedCredentials For(Device device)
    {
        if (device.TryGet<ProtectedCredentials>(out var store)) return store;
        var folder = device.Options.PreferencesFolder;
        var path = folder is null ? null : Path.Combine(folder, FileName);
        store = device.Register(new ProtectedCredentials(path, Read(path, device.Log)));
        store.DropOldSecrets(device.Log);
        return store;
    }

    private void DropOldSecrets(PlatformLog log)
    {
        var dropped = NoLongerKept.Count(_values.Remove);
        if (dropped == 0) return;
        log.Info("Stored password or social token removed; signing in again is needed once");
        if (_values.Count == 0) DeleteAll();
        else Save();
    }

    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public void Set(string key, string value)
    {
        _values[key] = value;
        Save();
    }

    public void Delete(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        if (_path is not null && File.Exists(_path)) File.Delete(_path);
    }

    private void Save()
    {
        if (_path is null) return;
        // A new owner-only file moved over the old one: never readable by others, never half written.
        AtomicFile.WriteAllBytes(_path, JsonSerializer.SerializeToUtf8Bytes(_values), ownerOnly: true);
    }

    private static Dictionary<string, string> Read(string? path, PlatformLog log)
    {
        if (path is null || !File.Exists(path)) return new(StringComparer.Ordinal);
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path)) ?? new(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warn("Stored sign-in details could not be read; signing in again is needed (" + e.GetType().Name + ")");
            // What cannot be read may still hold an old secret: it goes.
            try { File.Delete(path); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return new(StringComparer.Ordinal);
        }
    }
}
