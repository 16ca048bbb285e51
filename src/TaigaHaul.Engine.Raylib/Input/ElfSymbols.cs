/*
 * Find checks the ELF header, walks the section headers for symbol tables, and compares each
 * defined function's name with the wanted ones. Names are read from the string section that the
 * symbol table links to. Fits guards each file range before it is sliced, so a damaged file gives
 * null instead of an exception.
 */
using System.Buffers.Binary;
using System.Text;

namespace TaigaHaul.Engine.Raylib.Input;

/// <summary>Reads function addresses from the full symbol table of a 64-bit little-endian ELF image; every offset is checked against the file.</summary>
internal static class ElfSymbols
{
    /// <summary>
    /// Section type of the full symbol table; the dynamic one has another type and is skipped.
    /// </summary>
    private const uint SymbolTable = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;
    private const byte FunctionType = 2;

    /// <summary>The image-relative address of each named function, in order; null if the file is no such image or one is missing.</summary>
    public static ulong[]? Find(ReadOnlySpan<byte> elf, params string[] names)
    {
        // After the magic bytes, byte 4 must be 2 for 64-bit and byte 5 must be 1 for
        // little-endian.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F'
            || elf[4] != 2 || elf[5] != 1)
        {
            return null;
        }

        // Offset of the section header table; the entry size and entry count follow from 0x3A and
        // 0x3C.
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize != SectionHeaderSize || !Fits(elf, shoff, (ulong)shnum * SectionHeaderSize))
        {
            return null;
        }

        var keys = Array.ConvertAll(names, Encoding.ASCII.GetBytes);
        var found = new ulong[names.Length];
        var seen = new bool[names.Length];
        for (int s = 0; s < shnum; s++)
        {
            // The int casts cannot overflow, since Fits has shown the range lies within a span,
            // whose length is an int.
            var header = elf.Slice((int)shoff + (s * SectionHeaderSize), SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
            {
                continue;
            }

            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            // Index of the section holding this table's names; it must be below shnum to stay
            // inside the checked header table.
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= shnum || !Fits(elf, offset, size))
            {
                return null;
            }

            var strings = elf.Slice((int)shoff + ((int)link * SectionHeaderSize), SectionHeaderSize);
            ulong strOffset = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            ulong strSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (!Fits(elf, strOffset, strSize))
            {
                return null;
            }

            var table = elf.Slice((int)offset, (int)size);
            var names8 = elf.Slice((int)strOffset, (int)strSize);
            // A partial entry at the end of the table is ignored.
            for (int i = 0; i + SymbolSize <= table.Length; i += SymbolSize)
            {
                var sym = table.Slice(i, SymbolSize);
                // The low four bits hold the symbol type. Section index 0 marks a function that is
                // only imported, so it has no address here.
                if ((sym[4] & 0xF) != FunctionType || BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]) == 0)
                {
                    continue;
                }

                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                // A bad name offset skips only this symbol, while a bad section range above ends
                // the search.
                if (nameAt >= names8.Length)
                {
                    continue;
                }

                var rest = names8[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                // A name without a closing zero runs to the end of the string section.
                var name = end < 0 ? rest : rest[..end];
                for (int n = 0; n < names.Length; n++)
                {
                    // The first match wins; later symbols of the same name are ignored.
                    if (!seen[n] && name.SequenceEqual(keys[n]))
                    {
                        found[n] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                        seen[n] = true;
                    }
                }
            }
        }

        // One missing name makes the whole result null, so callers can index it without checking
        // each address.
        return Array.TrueForAll(seen, x => x) ? found : null;
    }

    /// <summary>
    /// Subtracting from the length, instead of adding offset and size, avoids wrap-around: with
    /// length 100 and offset 90, any size above 10 fails, however large.
    /// </summary>
    private static bool Fits(ReadOnlySpan<byte> elf, ulong offset, ulong size) =>
        offset <= (ulong)elf.Length && size <= (ulong)elf.Length - offset;
}
