/*
 * Looks up symbol values by reading the ELF bytes directly. Read loads the whole file, checks the
 * header, then walks the section headers until it meets a usable symbol table, whose link field
 * gives the index of the section holding its names. Section decodes one header and returns that
 * section's bytes as a view over the loaded array, without copying.
 */
using System.Buffers.Binary;
using System.Text;

namespace Hexhold.Desktop.Window;

/// <summary>Values of named symbols in a 64-bit little-endian ELF file's full symbol table (local ones too).</summary>
public static class ElfSymbols
{
    /// <summary>
    /// The ELF section type of the full symbol table; the dynamic symbol table has another type, so
    /// it is passed over.
    /// </summary>
    private const int SymTab = 2;

    /// <summary>The names found, with their values (offsets from the load base in a shared library); null when the file has no symbol table.</summary>
    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        var s = data.AsSpan();
        if (s.Length < 64 || s[0] != 0x7f || s[1] != (byte)'E' || s[2] != (byte)'L' || s[3] != (byte)'F')
            throw new BadImageFormatException($"{path} is not an ELF file");
        if (s[4] != 2 || s[5] != 1) throw new BadImageFormatException($"{path} is not a 64-bit little-endian ELF file");
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(s[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3C..]);
        if (shentsize < 64 || shoff + (ulong)(shentsize * shnum) > (ulong)s.Length) throw new BadImageFormatException($"{path}: bad section table");

        var wanted = new HashSet<string>(names);
        for (int i = 0; i < shnum; i++)
        {
            var table = Section(data, path, shoff, shentsize, i, out var type, out var link, out var entsize);
            // A 64-bit symbol entry takes 24 bytes, so a smaller entry size cannot be parsed.
            if (type != SymTab || entsize < 24 || link >= shnum) continue;
            var strings = Section(data, path, shoff, shentsize, (int)link, out _, out _, out _);
            var found = new Dictionary<string, ulong>();
            for (int at = 0; at + 24 <= table.Length; at += (int)entsize)
            {
                var sym = table.Slice(at, 24);
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // Offset 0 means an unnamed symbol, and an offset of 2^31 or more turns negative
                // in the cast; undefined symbols carry value 0.
                if (name <= 0 || name >= strings.Length || value == 0) continue;
                var rest = strings[name..];
                int end = rest.IndexOf((byte)0);
                var n = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                // Local symbols may share a name; the first in table order wins.
                if (wanted.Contains(n)) found.TryAdd(n, value);
            }
            // Names not found are simply absent, so the result can be empty but not null here.
            return found;
        }
        return null;
    }

    private static ReadOnlySpan<byte> Section(byte[] data, string path, ulong shoff, int shentsize, int i, out uint type, out uint link, out ulong entsize)
    {
        var s = data.AsSpan();
        var h = s.Slice((int)shoff + i * shentsize, 64);
        type = BinaryPrimitives.ReadUInt32LittleEndian(h[4..]);
        ulong off = BinaryPrimitives.ReadUInt64LittleEndian(h[24..]), size = BinaryPrimitives.ReadUInt64LittleEndian(h[32..]);
        link = BinaryPrimitives.ReadUInt32LittleEndian(h[40..]);
        entsize = BinaryPrimitives.ReadUInt64LittleEndian(h[56..]);
        if (off + size > (ulong)s.Length) throw new BadImageFormatException($"{path}: section {i} runs past the end");
        return s.Slice((int)off, (int)size);
    }
}
