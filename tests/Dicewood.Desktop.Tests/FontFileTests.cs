/*
 * Builds a small font collection in memory, passes it to FontFile.FirstFace and reads the returned
 * native block back as a single-face font. The test then breaks one offset in the same buffer and
 * expects no data, so the good case has to run first.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Dicewood.Desktop.Host;

namespace Dicewood.Desktop.Tests;

/// <summary>The first face of a font collection copied out for a loader that reads single faces.</summary>
public sealed class FontFileTests
{
    [Fact]
    public unsafe void The_first_face_of_a_collection_keeps_its_tables_at_new_offsets()
    {
        // A collection of two faces sharing a table: a 'ttcf' header, two directories, then the table data.
        byte[] cmap = [1, 2, 3, 4, 5], glyf = [9, 8, 7];
        var ttc = new byte[200];
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 20);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(16), 64);
        void Directory(int at, (string Tag, int Offset, int Length)[] tables)
        {
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(at), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(ttc.AsSpan(at + 4), (ushort)tables.Length);
            for (int i = 0; i < tables.Length; i++)
            {
                // A directory is a 12-byte header followed by 16-byte records: tag at 0, offset at
                // 8, length at 12.
                var r = at + 12 + 16 * i;
                System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(ttc, r);
                BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(r + 8), (uint)tables[i].Offset);
                BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(r + 12), (uint)tables[i].Length);
            }
        }
        // Two records take 12 + 2 × 16 = 44 bytes, so this directory ends at 64, exactly where the
        // next one starts.
        Directory(20, [("cmap", 120, cmap.Length), ("glyf", 140, glyf.Length)]);
        Directory(64, [("cmap", 120, cmap.Length)]);
        cmap.CopyTo(ttc, 120);
        glyf.CopyTo(ttc, 140);

        var (address, length) = FontFile.FirstFace(ttc);
        try
        {
            var face = new ReadOnlySpan<byte>((void*)address, length).ToArray();
            Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
            // Each table is padded to a multiple of four: 5 bytes take 8 and 3 take 4, giving 56
            // in all.
            Assert.Equal(12 + 32 + 8 + 4, length);
            byte[] Table(int i) => face.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12 + 16 * i + 8)),
                (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12 + 16 * i + 12))).ToArray();
            Assert.Equal(cmap, Table(0));
            Assert.Equal(glyf, Table(1));
        }
        finally
        {
            // The caller owns the native block, so it is released even when an assertion fails.
            NativeMemory.Free((void*)address);
        }

        // A directory that points past the end is refused, not read.
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(20 + 12 + 8), 198);
        // The first record now claims bytes 198 to 203 of a 200-byte buffer.
        Assert.Equal(0, FontFile.FirstFace(ttc).Data);
    }
}
