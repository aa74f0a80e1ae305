using System.Text.Json;

namespace Dicewood.Engine.Storage;

public enum RecordStatus : byte
{
    Ok,
    /// <summary>No file at the path.</summary>
    Missing,
    /// <summary>The file exists but does not decode to the record.</summary>
    Corrupt,
    /// <summary>The file could not be read (permissions, I/O).</summary>
    Unreadable,
}

/// <summary>The outcome of reading a record: the value, or why there is none.</summary>
public readonly record struct RecordResult<T>(RecordStatus Status, T? Value, string? Error)
{
    public bool Ok => Status == RecordStatus.Ok;

    public static RecordResult<T> Success(T value) => new(RecordStatus.Ok, value, null);

    public static RecordResult<T> Failure(RecordStatus status, string error) => new(status, default, error);
}

/// <summary>
/// Plain records in files: JSON through System.Text.Json, or raw bytes. Writes are atomic; reads never
/// throw for a bad or missing file, they report it.
/// </summary>
public static class RecordFile
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        IncludeFields = true,
    };

    public static void WriteJson<T>(string path, T record, JsonSerializerOptions? options = null) =>
        AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(record, options ?? JsonOptions));

    public static RecordResult<T> ReadJson<T>(string path, JsonSerializerOptions? options = null)
    {
        var bytes = ReadBytes(path);
        return bytes.Ok
            ? Decode(() => JsonSerializer.Deserialize<T>(bytes.Value!, options ?? JsonOptions))
            : RecordResult<T>.Failure(bytes.Status, bytes.Error!);
    }

    /// <summary>Parses JSON text into a record; a decode failure is reported, not thrown.</summary>
    public static RecordResult<T> FromJson<T>(string json, JsonSerializerOptions? options = null) =>
        Decode(() => JsonSerializer.Deserialize<T>(json, options ?? JsonOptions));

    private static RecordResult<T> Decode<T>(Func<T?> deserialize)
    {
        try
        {
            var value = deserialize();
            return value is null
                ? RecordResult<T>.Failure(RecordStatus.Corrupt, "empty record")
                : RecordResult<T>.Success(value);
        }
        catch (JsonException ex)
        {
            return RecordResult<T>.Failure(RecordStatus.Corrupt, ex.Message);
        }
    }

    public static string ToJson<T>(T record, JsonSerializerOptions? options = null) =>
        JsonSerializer.Serialize(record, options ?? JsonOptions);

    public static void WriteBytes(string path, ReadOnlySpan<byte> bytes) => AtomicFile.WriteAllBytes(path, bytes);

    public static RecordResult<byte[]> ReadBytes(string path)
    {
        try
        {
            if (!File.Exists(path)) return RecordResult<byte[]>.Failure(RecordStatus.Missing, "no file at " + path);
            return RecordResult<byte[]>.Success(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return RecordResult<byte[]>.Failure(RecordStatus.Unreadable, ex.Message);
        }
    }

    /// <summary>
    /// Writes a record in a compact binary form: a caller's writer fills the body, and a magic tag,
    /// a version and a checksum frame it so a damaged or foreign file is recognised on reading.
    /// </summary>
    public static void WriteBinary(string path, uint magic, Action<BinaryWriter> writeBody)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true)) writeBody(w);
        var payload = body.ToArray();
        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(magic);
            w.Write(payload.Length);
            w.Write(payload);
            w.Write(Checksum(payload));
        }
        AtomicFile.WriteAllBytes(path, file.ToArray());
    }

    /// <summary>Where in a file written by <see cref="WriteBinary"/> its body starts (after the tag and the body's length).</summary>
    public const int BinaryBodyOffset = 8;

    /// <summary>Reads a record written by <see cref="WriteBinary"/>; wrong tag, size, checksum or body is Corrupt.</summary>
    public static RecordResult<T> ReadBinary<T>(string path, uint magic, Func<BinaryReader, T> readBody)
    {
        var bytes = ReadBytes(path);
        if (!bytes.Ok) return RecordResult<T>.Failure(bytes.Status, bytes.Error!);
        var data = bytes.Value!;
        try
        {
            using var r = new BinaryReader(new MemoryStream(data), System.Text.Encoding.UTF8);
            if (data.Length < 12 || r.ReadUInt32() != magic) return RecordResult<T>.Failure(RecordStatus.Corrupt, "not this record's file");
            var length = r.ReadInt32();
            if (length < 0 || length != data.Length - 12) return RecordResult<T>.Failure(RecordStatus.Corrupt, "wrong length");
            var payload = r.ReadBytes(length);
            if (r.ReadUInt32() != Checksum(payload)) return RecordResult<T>.Failure(RecordStatus.Corrupt, "checksum mismatch");
            using var body = new BinaryReader(new MemoryStream(payload), System.Text.Encoding.UTF8);
            var value = readBody(body);
            if (body.BaseStream.Position != payload.Length) return RecordResult<T>.Failure(RecordStatus.Corrupt, "trailing bytes");
            return RecordResult<T>.Success(value);
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or FormatException or ArgumentException)
        {
            return RecordResult<T>.Failure(RecordStatus.Corrupt, ex.Message);
        }
    }

    // FNV-1a: enough to tell a damaged file from a good one; not a security measure.
    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        var h = 2166136261u;
        foreach (var b in data) h = (h ^ b) * 16777619u;
        return h;
    }
}
