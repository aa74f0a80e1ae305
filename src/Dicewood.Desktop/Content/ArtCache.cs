using System.Diagnostics;
using System.IO.Compression;
using Dicewood.Engine.Storage;

namespace Dicewood.Desktop.Content;

/// <summary>A generated picture ready for upload: its pixels (straight RGBA8) followed by its smaller levels.</summary>
public sealed record PreparedPicture(string Name, byte[] Rgba, int Width, int Height, int Mipmaps);

/// <summary>
/// Keeps the generated pictures between runs in one file under the cache folder, so a start reads them
/// instead of painting them again. The file's name carries the version of the code that painted them
/// (a new build paints afresh); it is written atomically and checked on reading, and anything wrong with
/// it (damage, another version, a picture missing or of the wrong size) means painting again.
/// </summary>
public static class ArtCache
{
    private const uint Magic = 0x41525443;
    private const string Prefix = "art-";

    /// <summary>Changes with every build of the painting code and of the game's picture names and board geometry.</summary>
    public static string Version { get; } =
        typeof(ArtCache).Module.ModuleVersionId.ToString("N")[..12] + typeof(Game.Scenes.Art).Module.ModuleVersionId.ToString("N")[..12];

    public static string FileIn(string folder, string version) => Path.Combine(folder, Prefix + version + ".bin");

    /// <summary>The cached pictures, exactly the <paramref name="names"/> asked for, or null (with a log line when a file was there but unusable).</summary>
    public static List<PreparedPicture>? Load(string folder, string version, IReadOnlyCollection<string> names, Action<string> log)
    {
        var started = Stopwatch.StartNew();
        var file = FileIn(folder, version);
        var read = RecordFile.ReadBinary(file, Magic, ReadEntries);
        if (read.Status == RecordStatus.Missing) return null;
        if (!read.Ok)
        {
            log($"Picture cache {file} unusable ({read.Error}); painting the pictures again");
            return null;
        }
        var entries = read.Value!;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        if (entries.Count != wanted.Count || !entries.All(e => wanted.Contains(e.Name)))
        {
            log($"Picture cache {file} holds other pictures; painting the pictures again");
            return null;
        }
        var pictures = new PreparedPicture?[entries.Count];
        Parallel.For(0, entries.Count, i => pictures[i] = Unpack(entries[i]));
        if (pictures.Any(p => p == null))
        {
            log($"Picture cache {file} is damaged; painting the pictures again");
            return null;
        }
        log($"Pictures read from the cache in {started.ElapsedMilliseconds} ms");
        return pictures.Select(p => p!).ToList();
    }

    /// <summary>Writes the pictures (compressed) and removes files of other versions; a failure is logged, never thrown.</summary>
    public static void Save(string folder, string version, IReadOnlyList<PreparedPicture> pictures, Action<string> log)
    {
        try
        {
            var started = Stopwatch.StartNew();
            var packed = new byte[pictures.Count][];
            Parallel.For(0, pictures.Count, i => packed[i] = Compress(pictures[i].Rgba));
            var file = FileIn(folder, version);
            RecordFile.WriteBinary(file, Magic, w =>
            {
                w.Write(pictures.Count);
                for (int i = 0; i < pictures.Count; i++)
                {
                    var p = pictures[i];
                    w.Write(p.Name);
                    w.Write(p.Width);
                    w.Write(p.Height);
                    w.Write(p.Mipmaps);
                    w.Write(packed[i].Length);
                    w.Write(packed[i]);
                }
            });
            // Older versions and the leftovers of a write cut short by the app closing.
            foreach (var old in Directory.EnumerateFiles(folder, Prefix + "*"))
                if (!string.Equals(Path.GetFullPath(old), Path.GetFullPath(file), StringComparison.Ordinal)) File.Delete(old);
            log($"Pictures cached in {file} ({new FileInfo(file).Length / 1024} KB, {started.ElapsedMilliseconds} ms)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log("Warning: pictures could not be cached: " + e.Message);
        }
    }

    private sealed record Entry(string Name, int Width, int Height, int Mipmaps, byte[] Packed);

    private static List<Entry> ReadEntries(BinaryReader r)
    {
        int count = r.ReadInt32();
        if (count < 0 || count > 100_000) throw new FormatException("bad picture count");
        var list = new List<Entry>(count);
        for (int i = 0; i < count; i++)
        {
            string name = r.ReadString();
            int w = r.ReadInt32(), h = r.ReadInt32(), mips = r.ReadInt32(), length = r.ReadInt32();
            if (w <= 0 || h <= 0 || w > 8192 || h > 8192 || mips != MipChain.Levels(w, h) || length < 0) throw new FormatException("bad picture size");
            var packed = r.ReadBytes(length);
            if (packed.Length != length) throw new EndOfStreamException();
            list.Add(new Entry(name, w, h, mips, packed));
        }
        return list;
    }

    private static PreparedPicture? Unpack(Entry e)
    {
        int expected = MipChain.Length(e.Width, e.Height);
        var rgba = new byte[expected];
        try
        {
            using var z = new DeflateStream(new MemoryStream(e.Packed), CompressionMode.Decompress);
            z.ReadExactly(rgba);
            if (z.ReadByte() != -1) return null;
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException)
        {
            return null;
        }
        return new PreparedPicture(e.Name, rgba, e.Width, e.Height, e.Mipmaps);
    }

    private static byte[] Compress(byte[] data)
    {
        using var outp = new MemoryStream();
        using (var z = new DeflateStream(outp, CompressionLevel.Fastest, leaveOpen: true)) z.Write(data);
        return outp.ToArray();
    }
}
