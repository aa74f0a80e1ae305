/*
 * Draws a square picture from the hash of a user id and writes it out as a PNG. Render fills a
 * buffer of RGB rows, EncodeRgb compresses it and sets it between header and end chunks, and
 * WriteChunk gives each chunk its length and checksum. The same id and size give the same pixels.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Dicewood.Server.Social;

/// <summary>A generated profile picture: a PNG whose colours and pattern follow from the user id, so each
/// user keeps one recognisable picture without any stored image.</summary>
public static class ProfilePicture
{
    public static byte[] Render(string socialId, int size)
    {
        // Bytes 0 to 2 give the colours and bytes 4 to 8 the five grid rows; using them
        // differently would change existing users' pictures. Halving keeps each foreground channel
        // at 128 or above.
        var seed = SHA256.HashData(Encoding.UTF8.GetBytes(socialId));
        (byte R, byte G, byte B) background = (seed[0], seed[1], seed[2]);
        (byte R, byte G, byte B) foreground = ((byte)(255 - seed[0] / 2), (byte)(255 - seed[1] / 2), (byte)(255 - seed[2] / 2));
        // At size 200 a row takes 601 bytes and the picture 120,200.
        var raw = new byte[size * (size * 3 + 1)];
        for (var y = 0; y < size; y++)
        {
            var row = y * (size * 3 + 1);
            raw[row] = 0; // no filter
            for (var x = 0; x < size; x++)
            {
                // A 5x5 grid mirrored left to right, lit by the bits of the hash.
                var cx = Math.Min(x * 5 / size, 4);
                var cy = Math.Min(y * 5 / size, 4);
                // Cells 3 and 4 reuse bits 1 and 0: at size 200, x = 130 falls in cell 3 and reads
                // bit 1.
                var column = cx < 3 ? cx : 4 - cx;
                var lit = (seed[4 + cy] >> column & 1) == 1;
                var (r, g, b) = lit ? foreground : background;
                var at = row + 1 + x * 3;
                raw[at] = r; raw[at + 1] = g; raw[at + 2] = b;
            }
        }
        return EncodeRgb(size, size, raw);
    }

    /// <summary>A PNG of 8-bit RGB rows, each row led by its filter byte (0).</summary>
    public static byte[] EncodeRgb(int width, int height, byte[] raw)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        WriteChunk(png, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // The zlib stream must be closed before ToArray, because closing it writes the last
            // block and checksum.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(raw);
            WriteChunk(png, "IDAT", compressed.ToArray());
        }
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, but the checksum covers type and data, hence the joined
    /// array.
    /// </summary>
    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        WriteBigEndian(length, 0, (uint)data.Length);
        png.Write(length);
        var typeAndData = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData, 4);
        png.Write(typeAndData);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, Crc32(typeAndData));
        png.Write(crc);
    }

    private static void WriteBigEndian(byte[] buffer, int at, uint value)
    {
        buffer[at] = (byte)(value >> 24); buffer[at + 1] = (byte)(value >> 16);
        buffer[at + 2] = (byte)(value >> 8); buffer[at + 3] = (byte)value;
    }

    /// <summary>
    /// Entry n is n after eight shift steps, so Crc32 can take a whole byte at once. Entry 128
    /// shifts down to 1 and ends as 0xEDB88320.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
