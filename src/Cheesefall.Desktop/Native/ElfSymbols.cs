using System.Buffers.Binary;
using System.Globalization;

namespace Cheesefall.Desktop;

/// <summary>
/// Functions of a loaded ELF library found by name in its own symbol table (<c>.symtab</c>, which names every
/// function, exported or not, unless the library was stripped): where a library keeps a function to itself, its
/// address is where the library was loaded plus the function's value there. The load address comes from one of its
/// exported functions, whose address the system's loader gives.
/// </summary>
internal static class ElfSymbols
{
    const int SymbolTable = 2;       // SHT_SYMTAB
    const int FunctionType = 2;      // STT_FUNC
    const int SymbolSize = 24;
    const int SectionHeaderSize = 64;
    /// <summary>No real symbol table comes near this: a larger one is no library we know.</summary>
    const long MaxTableBytes = 64L << 20;

    /// <summary>
    /// The address of the function <paramref name="name"/> in the library loaded from <paramref name="path"/>, known
    /// to be loaded where its function <paramref name="anchor"/> is at <paramref name="anchorAddress"/>; 0 when the
    /// file has no symbol table, or doesn't name both as functions.
    /// </summary>
    public static nint AddressOf(string path, string anchor, nint anchorAddress, string name)
    {
        if (!TryRead(path, anchor, name, out ulong anchorValue, out ulong value, out ulong size)) return 0;
        if (anchorValue == 0 || value == 0 || size == 0) return 0;
        return (nint)((ulong)anchorAddress - anchorValue + value);
    }

    /// <summary>The values of two function symbols of an ELF64 little-endian file (0 for one not found); false when the file is none.</summary>
    internal static bool TryRead(string path, string first, string second, out ulong firstValue, out ulong secondValue, out ulong secondSize)
    {
        firstValue = secondValue = secondSize = 0;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
            Span<byte> head = stackalloc byte[64];
            if (f.Read(head) != 64 || head[0] != 0x7f || head[1] != 'E' || head[2] != 'L' || head[3] != 'F' || head[4] != 2 || head[5] != 1) return false;
            long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(head[0x28..]);
            int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(head[0x3A..]);
            int shnum = BinaryPrimitives.ReadUInt16LittleEndian(head[0x3C..]);
            if (shentsize != SectionHeaderSize || shnum == 0 || shoff <= 0 || shoff + (long)shnum * SectionHeaderSize > f.Length) return false;
            var sections = new byte[shnum * SectionHeaderSize];
            f.Position = shoff;
            f.ReadExactly(sections);
            for (int i = 0; i < shnum; i++)
            {
                var s = sections.AsSpan(i * SectionHeaderSize, SectionHeaderSize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymbolTable) continue;
                long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[24..]);
                long length = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[32..]);
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
                if (link <= 0 || link >= shnum || length <= 0 || length > MaxTableBytes || offset + length > f.Length) return false;
                var strings = sections.AsSpan(link * SectionHeaderSize, SectionHeaderSize);
                long strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]);
                long strLength = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]);
                if (strLength <= 0 || strLength > MaxTableBytes || strOffset + strLength > f.Length) return false;
                var symbols = new byte[length];
                f.Position = offset;
                f.ReadExactly(symbols);
                var names = new byte[strLength];
                f.Position = strOffset;
                f.ReadExactly(names);
                for (long at = 0; at + SymbolSize <= length; at += SymbolSize)
                {
                    var sym = symbols.AsSpan((int)at, SymbolSize);
                    if ((sym[4] & 0xf) != FunctionType || BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]) == 0) continue;
                    long nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                    if (nameAt >= strLength) continue;
                    var symName = names.AsSpan((int)nameAt);
                    int end = symName.IndexOf((byte)0);
                    if (end >= 0) symName = symName[..end];
                    ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                    if (Is(symName, first)) firstValue = value;
                    else if (Is(symName, second))
                    {
                        secondValue = value;
                        secondSize = BinaryPrimitives.ReadUInt64LittleEndian(sym[16..]);
                    }
                }
                return true;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    static bool Is(ReadOnlySpan<byte> utf8, string name)
    {
        if (utf8.Length != name.Length) return false;
        for (int i = 0; i < utf8.Length; i++)
            if (utf8[i] != name[i]) return false;
        return true;
    }

    /// <summary>The file the process mapped at <paramref name="address"/>, as /proc/self/maps names it; null when none (or not Linux).</summary>
    public static string? MappedFileAt(nint address)
    {
        try
        {
            ulong a = (ulong)address;
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // start-end perms offset dev inode path
                int dash = line.IndexOf('-');
                int space = line.IndexOf(' ');
                if (dash <= 0 || space <= dash) continue;
                if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                    || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end)) continue;
                if (a < start || a >= end) continue;
                int slash = line.IndexOf('/');
                return slash > 0 ? line[slash..] : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
