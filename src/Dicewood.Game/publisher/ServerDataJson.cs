using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dicewood.Game.Publisher;

/// <summary>
/// Reads and writes the configuration documents. Keys match member names exactly; unknown keys are
/// ignored; a document that is not JSON, is not an object, or holds null where a value belongs does not
/// parse (the caller falls back to the packaged copy).
/// </summary>
public static class ServerDataJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>The record of a document, with the server token replaced by <paramref name="serverBase"/>; null and an error text when it does not parse.</summary>
    public static T? Parse<T>(string text, string serverBase, out string? error) where T : class
    {
        try
        {
            var record = JsonSerializer.Deserialize<T>(text.Replace(ServerDataDefaults.ServerToken, serverBase, StringComparison.Ordinal), Options);
            if (record is null) { error = "the document is empty"; return null; }
            if (FirstNull(record, typeof(T).Name) is { } where) { error = where + " is null"; return null; }
            DecodeTexts(record);
            error = null;
            return record;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    // Messages shown to the player may carry character references such as "&#10;" for a line break.
    private static void DecodeTexts(object record)
    {
        if (record is not BaseData b) return;
        b.RatePopUp.message = ServerDataDefaults.Decode(b.RatePopUp.message);
        b.SharePopUp.message = ServerDataDefaults.Decode(b.SharePopUp.message);
    }

    /// <summary>The path of the first member (or list item) that is null, so readers never meet one.</summary>
    private static string? FirstNull(object value, string path)
    {
        if (value is string || value.GetType().IsValueType) return null;
        if (value is IList list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not { } item) return $"{path}[{i}]";
                if (FirstNull(item, $"{path}[{i}]") is { } inner) return inner;
            }
            return null;
        }
        foreach (var p in value.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var member = p.GetValue(value);
            if (member is null) return path + "." + p.Name;
            if (FirstNull(member, path + "." + p.Name) is { } inner) return inner;
        }
        return null;
    }
}
