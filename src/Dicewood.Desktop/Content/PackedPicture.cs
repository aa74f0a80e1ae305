using System.IO.Compression;

namespace Dicewood.Desktop.Content;

/// <summary>A generated picture ready for upload: its pixels (straight RGBA8) followed by its smaller levels.</summary>
public sealed record PreparedPicture(string Name, byte[] Rgba, int Width, int Height, int Mipmaps);

/// <summary>
/// A generated picture as the game keeps it until it is first drawn: its pixels and smaller levels
/// deflated (a few percent of their size, as the picture cache stores them). Most pictures are never
/// drawn in a run, so only the ones a screen shows are ever inflated and uploaded. A picture read from
/// the cache leaves its packed bytes in the file (<see cref="Stored"/>, with <see cref="Packed"/> empty)
/// and reads them each time it is inflated: kept in memory they were 6.5 MB of the managed heap.
/// </summary>
public sealed record PackedPicture(string Name, int Width, int Height, int Mipmaps, byte[] Packed)
{
    /// <summary>Where in an open file the packed bytes are, when they were left there.</summary>
    public FileRegion? Stored { get; init; }

    /// <summary>The packed bytes, read from the file when they were left there.</summary>
    public byte[] PackedBytes()
    {
        if (Stored is not { } region) return Packed;
        var bytes = new byte[region.Length];
        using var s = region.Open();
        s.ReadExactly(bytes);
        return bytes;
    }

    private Stream OpenPacked() => Stored is { } region ? region.Open() : new MemoryStream(Packed, writable: false);

    /// <summary>Bytes of the inflated pixels, every level included.</summary>
    public int Length => MipChain.Length(Width, Height);

    public static PackedPicture Pack(PreparedPicture p)
    {
        using var outp = new MemoryStream();
        using (var z = new DeflateStream(outp, CompressionLevel.Fastest, leaveOpen: true)) z.Write(p.Rgba);
        return new PackedPicture(p.Name, p.Width, p.Height, p.Mipmaps, outp.ToArray());
    }

    /// <summary>Inflates into <paramref name="pixels"/> (exactly <see cref="Length"/> bytes); false when the packed bytes are damaged.</summary>
    public bool UnpackInto(Span<byte> pixels)
    {
        if (pixels.Length != Length) throw new ArgumentException($"{Name} needs {Length} bytes, not {pixels.Length}", nameof(pixels));
        try
        {
            using var z = new DeflateStream(OpenPacked(), CompressionMode.Decompress);
            z.ReadExactly(pixels);
            return z.ReadByte() == -1;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Inflates the first level only, a band of rows at a time: each band goes into <paramref name="band"/> (a
    /// whole number of rows) and <paramref name="ready"/> is told its first row and row count before the next
    /// overwrites it. False when the packed bytes are damaged or too short.
    /// </summary>
    public bool UnpackBands(Span<byte> band, Action<int, int> ready)
    {
        int rowBytes = Width * 4, bandRows = band.Length / rowBytes;
        if (bandRows == 0) throw new ArgumentException($"{Name} needs bands of at least one row ({rowBytes} bytes)", nameof(band));
        try
        {
            using var z = new DeflateStream(OpenPacked(), CompressionMode.Decompress);
            for (int y = 0; y < Height; y += bandRows)
            {
                int rows = Math.Min(bandRows, Height - y);
                z.ReadExactly(band[..(rows * rowBytes)]);
                ready(y, rows);
            }
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return false;
        }
    }

    /// <summary>The inflated pixels, or null when the packed bytes are damaged.</summary>
    public byte[]? Unpack()
    {
        var pixels = new byte[Length];
        return UnpackInto(pixels) ? pixels : null;
    }
}
