using System.Buffers.Binary;
using System.Text;

namespace VideoLibrary.Desktop.Input;

/// <summary>
/// The function symbols of a 64-bit little-endian ELF file's full symbol table (".symtab"), the one that
/// also names the functions the library keeps to itself. Values are offsets from the library's load
/// address. A stripped file, or one of another kind, has none.
/// </summary>
public sealed class ElfSymbols
{
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;
    private const uint SymbolTableSection = 2;
    private const int FunctionType = 2;

    private readonly Dictionary<string, ulong> _functions;

    private ElfSymbols(Dictionary<string, ulong> functions) => _functions = functions;

    /// <summary>How many function symbols the file names.</summary>
    public int Count => _functions.Count;

    /// <summary>Reads the function symbols of the file at <paramref name="path"/>; an unreadable or foreign file gives none.</summary>
    public static ElfSymbols Read(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ElfSymbols(new Dictionary<string, ulong>());
        }
    }

    /// <summary>Reads the function symbols of an ELF image held in <paramref name="file"/>; anything malformed gives none.</summary>
    public static ElfSymbols Parse(ReadOnlySpan<byte> file)
    {
        var functions = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // "\x7FELF", 64-bit, little-endian.
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
        {
            return new ElfSymbols(functions);
        }

        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (sectionSize != SectionHeaderSize || !Fits(file, sectionsAt, (ulong)sectionCount * SectionHeaderSize)) return new ElfSymbols(functions);

        for (int i = 0; i < sectionCount; i++)
        {
            var section = file.Slice((int)sectionsAt + i * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableSection) continue;
            ulong symbolsAt = BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            ulong symbolsSize = BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            uint namesIndex = BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (namesIndex >= sectionCount || !Fits(file, symbolsAt, symbolsSize)) continue;
            var namesSection = file.Slice((int)sectionsAt + (int)namesIndex * SectionHeaderSize, SectionHeaderSize);
            ulong namesAt = BinaryPrimitives.ReadUInt64LittleEndian(namesSection[0x18..]);
            ulong namesSize = BinaryPrimitives.ReadUInt64LittleEndian(namesSection[0x20..]);
            if (!Fits(file, namesAt, namesSize)) continue;
            var names = file.Slice((int)namesAt, (int)namesSize);

            for (ulong at = symbolsAt; at + SymbolSize <= symbolsAt + symbolsSize; at += SymbolSize)
            {
                var symbol = file.Slice((int)at, SymbolSize);
                if ((symbol[4] & 0xF) != FunctionType) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (value == 0 || nameAt >= names.Length) continue;
                var rest = names[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                functions.TryAdd(Encoding.ASCII.GetString(rest[..end]), value);
            }
        }

        return new ElfSymbols(functions);
    }

    /// <summary>The offset of the function named <paramref name="name"/>, or null when the table has none.</summary>
    public ulong? Function(string name) => _functions.TryGetValue(name, out ulong value) ? value : null;

    private static bool Fits(ReadOnlySpan<byte> file, ulong at, ulong size) => at <= (ulong)file.Length && size <= (ulong)file.Length - at && at <= int.MaxValue;
}
