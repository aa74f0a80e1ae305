using System.Diagnostics;
using Dicewood.Engine.Storage;
using Microsoft.Win32.SafeHandles;

namespace Dicewood.Desktop.Content;

/// <summary>
/// Keeps the generated pictures between runs in one file under the cache folder, so a start reads them
/// instead of painting them again. The file's name carries the version of the code that painted them
/// (a new build paints afresh); it is written atomically and checked on reading, and anything wrong with
/// it (damage, another version, a picture missing or of the wrong size) means painting again. The pictures
/// stay packed as they are stored, and in the file: it is held open for the run, and each picture's bytes
/// are read from it when the picture is first drawn.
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
    public static List<PackedPicture>? Load(string folder, string version, IReadOnlyCollection<string> names, Action<string> log)
    {
        var started = Stopwatch.StartNew();
        var file = FileIn(folder, version);
        // Opened before it is checked, so the bytes read later are those of the file that was checked.
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Picture cache {file} unusable ({e.Message}); painting the pictures again");
            return null;
        }
        var read = RecordFile.ReadBinary(file, Magic, r => ReadEntries(r, handle));
        if (!read.Ok) handle.Dispose();
        if (read.Status == RecordStatus.Missing) return null;
        if (!read.Ok)
        {
            log($"Picture cache {file} unusable ({read.Error}); painting the pictures again");
            return null;
        }
        var pictures = read.Value!;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        if (pictures.Count != wanted.Count || !pictures.All(e => wanted.Contains(e.Name)))
        {
            handle.Dispose();
            log($"Picture cache {file} holds other pictures; painting the pictures again");
            return null;
        }
        log($"Pictures read from the cache in {started.ElapsedMilliseconds} ms");
        return pictures;
    }

    /// <summary>Writes the packed pictures and removes files of other versions; a failure is logged, never thrown.</summary>
    public static void Save(string folder, string version, IReadOnlyList<PackedPicture> pictures, Action<string> log)
    {
        try
        {
            var started = Stopwatch.StartNew();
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
                    var packed = p.PackedBytes();
                    w.Write(packed.Length);
                    w.Write(packed);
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

    private static List<PackedPicture> ReadEntries(BinaryReader r, SafeFileHandle file)
    {
        int count = r.ReadInt32();
        if (count < 0 || count > 100_000) throw new FormatException("bad picture count");
        var list = new List<PackedPicture>(count);
        for (int i = 0; i < count; i++)
        {
            string name = r.ReadString();
            int w = r.ReadInt32(), h = r.ReadInt32(), mips = r.ReadInt32(), length = r.ReadInt32();
            if (w <= 0 || h <= 0 || w > 8192 || h > 8192 || mips != MipChain.Levels(w, h) || length < 0) throw new FormatException("bad picture size");
            long at = r.BaseStream.Position;
            if (at + length > r.BaseStream.Length) throw new EndOfStreamException();
            r.BaseStream.Position = at + length;
            list.Add(new PackedPicture(name, w, h, mips, []) { Stored = new FileRegion(file, RecordFile.BinaryBodyOffset + at, length) });
        }
        return list;
    }
}
