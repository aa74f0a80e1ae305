using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Reads a font file into memory of its own for raylib, which takes a single TrueType or OpenType face: of
/// a collection (.ttc) the first face is copied out into a face file of its own, its tables as they were.
/// </summary>
internal static class FontFile
{
    public static bool Loadable(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
        || file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);

    /// <summary>The face's bytes in native memory (free with <see cref="NativeMemory.Free(void*)"/>) and their length; null when unreadable.</summary>
    public static unsafe (nint Data, int Length) Read(string file)
    {
        using var handle = File.OpenHandle(file);
        long length = RandomAccess.GetLength(handle);
        if (length <= 12 || length > int.MaxValue) return (0, 0);
        byte* data = (byte*)NativeMemory.Alloc((nuint)length);
        var span = new Span<byte>(data, (int)length);
        int read = 0;
        for (int n; read < span.Length && (n = RandomAccess.Read(handle, span[read..], read)) > 0;) read += n;
        if (!span[..4].SequenceEqual("ttcf"u8)) return ((nint)data, read);
        try
        {
            return FirstFace(span[..read]);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    /// <summary>The first face of a collection as a face file: its table directory, then each table at a 4-byte boundary.</summary>
    public static unsafe (nint Data, int Length) FirstFace(ReadOnlySpan<byte> ttc)
    {
        if (ttc.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(ttc[8..]) == 0) return (0, 0);
        int face = checked((int)BinaryPrimitives.ReadUInt32BigEndian(ttc[12..]));
        if (face < 0 || face + 12 > ttc.Length) return (0, 0);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttc[(face + 4)..]);
        int directory = 12 + 16 * tables;
        if (face + directory > ttc.Length) return (0, 0);
        long total = directory;
        for (int t = 0; t < tables; t++)
        {
            var record = ttc.Slice(face + 12 + 16 * t, 16);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]), size = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + (long)size > ttc.Length) return (0, 0);
            total += (size + 3) & ~3u;
        }
        if (total > int.MaxValue) return (0, 0);
        byte* data = (byte*)NativeMemory.AllocZeroed((nuint)total);
        var output = new Span<byte>(data, (int)total);
        ttc.Slice(face, directory).CopyTo(output);
        int at = directory;
        for (int t = 0; t < tables; t++)
        {
            var record = output.Slice(12 + 16 * t, 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), size = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            ttc.Slice(offset, size).CopyTo(output[at..]);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
            at += (size + 3) & ~3;
        }
        return ((nint)data, (int)total);
    }
}
