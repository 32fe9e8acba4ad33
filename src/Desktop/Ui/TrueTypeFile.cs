using System.Buffers.Binary;

namespace VideoLibrary.Desktop.Ui;

/// <summary>
/// The few tables of a TrueType font that layout needs, read straight from the file: the em size,
/// the vertical metrics (hhea), the advance widths (hmtx) and the character map (cmap formats 4 and
/// 12). Layout measures with these exact values; the glyph pictures come from the drawing library.
/// </summary>
public sealed class TrueTypeFile
{
    private readonly ushort[] _advances;
    private readonly Func<int, int> _glyphIndex;

    private TrueTypeFile(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances, Func<int, int> glyphIndex)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
        _glyphIndex = glyphIndex;
    }

    /// <summary>Font units per em.</summary>
    public int UnitsPerEm { get; }

    /// <summary>The height above the baseline, in font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>The depth below the baseline, in font units (negative, as the file stores it).</summary>
    public int Descender { get; }

    /// <summary>The extra gap between lines, in font units.</summary>
    public int LineGap { get; }

    /// <summary>Reads the font in <paramref name="data"/>; throws <see cref="InvalidDataException"/> when a needed table is missing or broken.</summary>
    public static TrueTypeFile Parse(byte[] data)
    {
        try
        {
            var tables = ReadTables(data);
            var head = Table(data, tables, "head", 54);
            var hhea = Table(data, tables, "hhea", 36);
            int unitsPerEm = U16(head, 18);
            if (unitsPerEm == 0) throw new InvalidDataException("the font's em size is 0");
            int hMetrics = U16(hhea, 34);
            var hmtx = Table(data, tables, "hmtx", hMetrics * 4);
            var advances = new ushort[hMetrics];
            for (int i = 0; i < hMetrics; i++) advances[i] = (ushort)U16(hmtx, i * 4);
            var cmap = Table(data, tables, "cmap", 4);
            return new TrueTypeFile(unitsPerEm, I16(hhea, 4), I16(hhea, 6), I16(hhea, 8), advances, CharacterMap(cmap));
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException("the font file is cut short", e);
        }
    }

    /// <summary>The glyph drawn for <paramref name="codepoint"/>; 0 (the missing-glyph box) when the font has none.</summary>
    public int GlyphIndex(int codepoint) => _glyphIndex(codepoint);

    /// <summary>Whether the font has a glyph of its own for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The advance width of <paramref name="codepoint"/> in font units.</summary>
    public int AdvanceWidth(int codepoint)
    {
        int glyph = GlyphIndex(codepoint);
        // Glyphs past the table share its last advance (how monospaced runs are stored).
        return _advances.Length == 0 ? 0 : _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s[at..]);

    private static int I16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s[at..]);

    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s[at..]);

    private static Dictionary<string, (int Offset, int Length)> ReadTables(byte[] data)
    {
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        int count = U16(data, 4);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            tables[tag] = ((int)U32(data, record + 8), (int)U32(data, record + 12));
        }

        return tables;
    }

    private static byte[] Table(byte[] data, Dictionary<string, (int Offset, int Length)> tables, string tag, int minimumLength)
    {
        if (!tables.TryGetValue(tag, out var t)) throw new InvalidDataException($"the font has no '{tag}' table");
        if (t.Length < minimumLength || t.Offset < 0 || (long)t.Offset + t.Length > data.Length) throw new InvalidDataException($"the font's '{tag}' table is cut short");
        return data.AsSpan(t.Offset, t.Length).ToArray();
    }

    private static Func<int, int> CharacterMap(byte[] cmap)
    {
        int count = U16(cmap, 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int record = 4 + i * 8;
            int platform = U16(cmap, record), encoding = U16(cmap, record + 2);
            int offset = (int)U32(cmap, record + 4);
            int format = U16(cmap, offset);
            // Full Unicode (format 12) beats the basic plane (format 4); Windows and Unicode platforms only.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) (best, bestRank) = (offset, rank);
        }

        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        return U16(cmap, best) == 12 ? Format12(cmap, best) : Format4(cmap, best);
    }

    private static Func<int, int> Format4(byte[] cmap, int at)
    {
        int segments = U16(cmap, at + 6) / 2;
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, rangeOffsets = deltas + segments * 2;
        return codepoint =>
        {
            if (codepoint is < 0 or > 0xFFFF) return 0;
            for (int i = 0; i < segments; i++)
            {
                if (codepoint > U16(cmap, ends + i * 2)) continue;
                int start = U16(cmap, starts + i * 2);
                if (codepoint < start) return 0;
                int delta = I16(cmap, deltas + i * 2);
                int rangeOffset = U16(cmap, rangeOffsets + i * 2);
                if (rangeOffset == 0) return (codepoint + delta) & 0xFFFF;
                // The offset counts from its own place in the array, as the format defines it.
                int glyphAt = rangeOffsets + i * 2 + rangeOffset + (codepoint - start) * 2;
                int glyph = U16(cmap, glyphAt);
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }

            return 0;
        };
    }

    private static Func<int, int> Format12(byte[] cmap, int at)
    {
        int groups = (int)U32(cmap, at + 12);
        return codepoint =>
        {
            for (int i = 0; i < groups; i++)
            {
                int group = at + 16 + i * 12;
                uint start = U32(cmap, group), end = U32(cmap, group + 4);
                if (codepoint >= start && codepoint <= end) return (int)(U32(cmap, group + 8) + (uint)codepoint - start);
            }

            return 0;
        };
    }
}
