using System.Buffers.Binary;

namespace Dicewood.Desktop.Host;

/// <summary>Reads function addresses from the full symbol table of a 64-bit little-endian ELF file (a Linux shared library).</summary>
public static class ElfSymbols
{
    /// <summary>The value (offset from the load address) of a function in a 64-bit ELF file's symbol table, or 0.</summary>
    public static ulong FunctionOffset(ReadOnlySpan<byte> elf, string name)
    {
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1) return 0;
        Span<byte> wanted = stackalloc byte[name.Length + 1];
        System.Text.Encoding.ASCII.GetBytes(name, wanted);
        wanted[^1] = 0; // the name ends where the table's string does
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (int i = 0; i < count; i++)
        {
            var section = Slice(elf, sectionsAt + (ulong)(i * entrySize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != 2) continue; // SHT_SYMTAB
            var symbols = Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var names = Slice(elf, sectionsAt + (ulong)(link * entrySize), 64);
            var strings = Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(names[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(names[0x20..]));
            for (int s = 0; s + 24 <= symbols.Length; s += 24)
            {
                var symbol = symbols.Slice(s, 24);
                if ((symbol[4] & 0xF) != 2) continue; // STT_FUNC
                int at = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (at + wanted.Length <= strings.Length && strings.Slice(at, wanted.Length).SequenceEqual(wanted))
                    return BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return 0;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, ulong at, ulong length) =>
        at + length <= (ulong)data.Length ? data.Slice((int)at, (int)length) : throw new FormatException("a damaged library file");
}
