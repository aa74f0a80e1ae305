using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dicewood.Engine.Storage;

/// <summary>
/// The device's key-value preferences: integers, floats and texts, one value per key (setting a key
/// with another type replaces it). Reading a key of another type gives the default. Changes are kept in
/// memory and written by <see cref="Save"/> (also called on pause and quit) to one JSON file, atomically.
/// A file that cannot be read, or is not ours, is moved aside with a log line and a fresh store starts.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";
    private const string Format = "dicewood-preferences";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly PlatformLog _log;
    private bool _dirty;

    /// <param name="folder">Folder of the file; null keeps the store in memory only.</param>
    public Preferences(string? folder, PlatformLog log)
    {
        _log = log;
        FilePath = folder == null ? null : Path.Combine(folder, FileName);
        Load();
    }

    public string? FilePath { get; }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>Moves on whenever a value changes, so a reader may keep a value it read until then.</summary>
    public int Changes { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, float.IsFinite(value) ? value : 0f);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key)) return;
        _dirty = true;
        Changes++;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
        Changes++;
    }

    /// <summary>Writes pending changes; a failure is logged and the changes stay pending.</summary>
    public bool Save()
    {
        if (!_dirty || FilePath == null) return true;
        try
        {
            // The store holds the installation's guest sign-in id: nobody else may read it.
            AtomicFile.WriteAllBytes(FilePath, Serialize(), ownerOnly: true);
            _dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("Preferences could not be saved: " + ex.Message);
            return false;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        _dirty = true;
        Changes++;
    }

    private byte[] Serialize()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (k, v) in _values)
        {
            switch (v)
            {
                case int i: ints[k] = i; break;
                case float f: floats[k] = f; break;
                case string s: strings[k] = s; break;
            }
        }
        var root = new JsonObject
        {
            ["format"] = Format,
            ["version"] = 1,
            ["ints"] = ints,
            ["floats"] = floats,
            ["strings"] = strings,
        };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        string? problem;
        try
        {
            problem = Parse(File.ReadAllBytes(FilePath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }
        if (problem == null) return;
        _values.Clear();
        var aside = AtomicFile.MoveAside(FilePath, "corrupt");
        _log.Error($"Preferences file {FilePath} unreadable ({problem}); moved aside to {aside ?? "nowhere"}, starting fresh");
    }

    /// <summary>Reads the file into the store; returns what is wrong with it, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        // Anything in the file may be wrong (bad JSON, duplicate keys, values of the wrong kind or out of
        // range): every failure while reading it means "unreadable", never an exception at start-up.
        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject obj || obj["format"] is not JsonValue format
                || format.GetValueKind() != JsonValueKind.String || (string?)format != Format)
                return "not a preferences file";
            if (obj["ints"] is JsonObject ints)
                foreach (var (k, v) in ints) _values[k] = v!.GetValue<int>();
            if (obj["floats"] is JsonObject floats)
                foreach (var (k, v) in floats) _values[k] = ReadFloat(v!);
            if (obj["strings"] is JsonObject strings)
                foreach (var (k, v) in strings) _values[k] = v!.GetValue<string>();
            return null;
        }
        catch (JsonException ex) { return "not JSON: " + ex.Message; }
        catch (Exception ex) { return "bad value: " + ex.Message; }
    }

    private static float ReadFloat(JsonNode v)
    {
        var f = v.GetValueKind() == JsonValueKind.Number ? (float)v.GetValue<double>() : float.Parse(v.GetValue<string>(), CultureInfo.InvariantCulture);
        return float.IsFinite(f) ? f : throw new FormatException("not a finite number");
    }
}
