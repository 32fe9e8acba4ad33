using Raylib_cs;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Desktop.Ui;

/// <summary>
/// The UI's font: DejaVu Sans measured from the font file itself (so the engine's line wrapping,
/// through <see cref="IFontMetrics"/>, matches what is drawn) and rasterised by the drawing library
/// into one glyph atlas per pixel size in use, made on first use and dropped when unused for a
/// while. Font sizes are em sizes, as the engine's <see cref="Text.FontSize"/> means them. Without
/// the font file the built-in bitmap font stands in, measured the same way from its own glyphs.
/// </summary>
public sealed unsafe class UiFont : IFontMetrics, IDisposable
{
    /// <summary>The largest atlas, in the drawing library's pixel size (ascender to descender); bigger text is scaled up from it.</summary>
    public const int LargestAtlasSize = 128;

    private const int SmallestAtlasSize = 8;
    private const int FallbackCodepoint = '?';

    private readonly DebugLog _log;
    private readonly byte[]? _file;
    private readonly int[] _codepoints;
    private readonly Dictionary<int, int> _indexOf = new();
    private readonly int[] _directIndex = new int[0x500];
    private readonly float[] _advance;
    private readonly int _fallbackIndex;
    private readonly float _unitsPerAtlasSize;
    private readonly Dictionary<int, Atlas> _atlases = new();
    private AtlasesAhead? _ahead;
    private readonly List<int> _released = new();
    private readonly List<int> _missing = new();
    private readonly Atlas? _builtIn;

    /// <summary>Reads DejaVu Sans (Debian's fonts-dejavu-core); the built-in font with a warning when it is missing or unreadable. The window must be open.</summary>
    public UiFont(DebugLog log)
        : this(log, ReadFont(log))
    {
    }

    /// <summary>
    /// DejaVu Sans read from its file, which needs no window (its atlases are made when first drawn); null
    /// (the reason logged) when it is missing or unreadable, and then <see cref="BuiltIn"/> stands in.
    /// </summary>
    public static UiFont? FromFile(DebugLog log) => ReadFont(log) is { } file ? new UiFont(log, file) : null;

    /// <summary>The drawing library's built-in font, measured from its own glyphs; the window must be open.</summary>
    public static UiFont BuiltIn(DebugLog log) => new(log, null);

    private UiFont(DebugLog log, (byte[] Data, TrueTypeFile Font)? file)
    {
        _log = log;
        _file = file?.Data;
        var ttf = file?.Font;
        Array.Fill(_directIndex, -1);
        if (ttf is not null)
        {
            // Ĵ reaches past the line box at most sizes, and the library warns about it at every atlas it makes.
            _codepoints = WantedCodepoints().Where(c => c != 0x134 && ttf.HasGlyph(c)).ToArray();
            float em = ttf.UnitsPerEm;
            _advance = _codepoints.Select(c => ttf.AdvanceWidth(c) / em).ToArray();
            Ascent = ttf.Ascender / em;
            Descent = -ttf.Descender / em;
            LineGap = ttf.LineGap / em;
            // The drawing library sizes fonts by ascender-to-descender height, not by the em.
            _unitsPerAtlasSize = ttf.UnitsPerEm / (float)(ttf.Ascender - ttf.Descender);
        }
        else
        {
            var font = Raylib.GetFontDefault();
            _builtIn = new Atlas(font, font.BaseSize, (int)(font.BaseSize * 0.8f), false);
            _codepoints = new int[font.GlyphCount];
            _advance = new float[font.GlyphCount];
            for (int i = 0; i < font.GlyphCount; i++)
            {
                _codepoints[i] = font.Glyphs[i].Value;
                float advance = font.Glyphs[i].AdvanceX > 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width + 1;
                _advance[i] = advance / font.BaseSize;
            }

            Ascent = 0.8f;
            Descent = 0.2f;
            _unitsPerAtlasSize = 1f;
        }

        for (int i = 0; i < _codepoints.Length; i++)
        {
            int c = _codepoints[i];
            if (c < _directIndex.Length) _directIndex[c] = i;
            else _indexOf[c] = i;
        }

        _fallbackIndex = IndexOf(FallbackCodepoint);
    }

    /// <summary>The height above the baseline, in ems.</summary>
    public float Ascent { get; }

    /// <summary>The depth below the baseline, in ems (positive).</summary>
    public float Descent { get; }

    /// <summary>The gap the font asks for between lines, in ems.</summary>
    public float LineGap { get; }

    /// <summary>The characters that have glyphs; others are drawn and measured as '?'.</summary>
    public IReadOnlyList<int> Codepoints => _codepoints;

    /// <summary>Whether the real font is in use (false: the built-in stand-in).</summary>
    public bool IsTrueType => _file is not null;

    /// <summary>How many glyph atlases are on the GPU now.</summary>
    public int AtlasCount => _atlases.Count;

    /// <inheritdoc />
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float ems = 0f;
        foreach (var rune in text.EnumerateRunes()) ems += Advance(rune.Value);
        return ems * fontSize;
    }

    /// <inheritdoc />
    public float LineHeight(float fontSize) => (Ascent + Descent + LineGap) * fontSize;

    /// <summary>The advance of one character in ems; control characters take no room.</summary>
    public float Advance(int codepoint)
    {
        int index = GlyphIndex(codepoint);
        return index < 0 ? 0f : _advance[index];
    }

    /// <summary>The glyph drawn for <paramref name="codepoint"/>: its own, else '?'; -1 for control characters.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0x20 || codepoint == 0x7F) return -1;
        int index = IndexOf(codepoint);
        return index >= 0 ? index : _fallbackIndex;
    }

    /// <summary>
    /// Starts rasterising the atlases for text of <paramref name="emPixels"/> pixels per em on worker
    /// threads, ahead of the frame that draws with them (needs no window): <see cref="AtlasFor"/> and
    /// <see cref="PrepareAtlases"/> then only upload a size found ready. Once per font; the built-in font
    /// has nothing to rasterise, and a font that has drawn already makes its atlases as it goes.
    /// </summary>
    public AtlasesAhead? RasteriseAhead(IEnumerable<float> emPixels)
    {
        if (_builtIn is not null || _file is null || _ahead is not null || _atlases.Count > 0) return null;
        _ahead = new AtlasesAhead(_file, emPixels.Select(AtlasSize).ToList(), _codepoints);
        return _ahead;
    }

    /// <summary>
    /// The atlas to draw text of <paramref name="emPixels"/> pixels per em with: the one of exactly that
    /// size when it can be, made now if need be. <paramref name="frame"/> marks it as in use.
    /// </summary>
    public Atlas AtlasFor(float emPixels, long frame)
    {
        if (_builtIn is not null) return _builtIn;
        int size = AtlasSize(emPixels);
        if (!_atlases.TryGetValue(size, out var atlas))
        {
            atlas = LoadAtlas(size); 
            _atlases.Add(size, atlas);
        }

        atlas.LastUsedFrame = frame;
        return atlas;
    }

    /// <summary>
    /// Makes the atlases for text of <paramref name="emPixels"/> pixels per em that are not made yet, all at
    /// once: rasterising a size is work for the processor alone, so when more than one is missing they are
    /// rasterised side by side on worker threads and only their upload runs here. <see cref="AtlasFor"/>
    /// then finds them, the same atlases it would have made one by one.
    /// </summary>
    public void PrepareAtlases(IReadOnlyList<float> emPixels)
    {
        if (_builtIn is not null) return;
        _missing.Clear();
        for (int i = 0; i < emPixels.Count; i++)
        {
            int size = AtlasSize(emPixels[i]);
            if (_atlases.ContainsKey(size) || _missing.Contains(size)) continue;
            if (_ahead is not null && _ahead.TryTake(size, out var ready, out var readyPixels))
            {
                _atlases.Add(size, Finish(size, Rendering.FontAtlas.Upload(ready, readyPixels)));
                continue;
            }

            _missing.Add(size);
        }

        // One missing size (a new text in a running app) is made where it is drawn, as before.
        if (_missing.Count < 2) return;
        var fonts = new Font?[_missing.Count];
        var pixels = new byte[_missing.Count][];
        try
        {
            Parallel.For(0, fonts.Length, i => fonts[i] = Rendering.FontAtlas.Rasterise(_file!, _missing[i], _codepoints, out pixels[i]));
            for (int i = 0; i < fonts.Length; i++)
            {
                var rasterised = fonts[i];
                // From here the upload owns it (and frees it when it fails).
                fonts[i] = null;
                _atlases.Add(_missing[i], Finish(_missing[i], rasterised is { } font ? Rendering.FontAtlas.Upload(font, pixels[i]) : null));
            }
        }
        finally
        {
            // What a failure left without its texture is freed.
            foreach (var left in fonts)
            {
                if (left is { } font) AtlasesAhead.Free(font);
            }
        }
    }

    /// <summary>Frees the atlases not drawn with for more than <paramref name="frames"/> frames.</summary>
    public void ReleaseUnused(long frame, int frames)
    {
        // Sizes rasterised ahead that no frame has asked for by now were guessed wrong.
        _ahead?.Dispose();
        _ahead = null;
        foreach (var (size, atlas) in _atlases)
        {
            if (frame - atlas.LastUsedFrame > frames) _released.Add(size);
        }

        foreach (var size in _released)
        {
            _atlases.Remove(size, out var atlas);
            atlas?.Unload();
        }

        _released.Clear();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _ahead?.Dispose();
        foreach (var atlas in _atlases.Values) atlas.Unload();
        _atlases.Clear();
    }

    private static (byte[] Data, TrueTypeFile Font)? ReadFont(DebugLog log)
    {
        var path = FontLocator.FindDejaVuSans();
        if (path is null)
        {
            log.Warning("DejaVu Sans is not installed (Debian package fonts-dejavu-core); UI text uses the built-in font");
            return null;
        }

        try
        {
            var data = File.ReadAllBytes(path);
            return (data, TrueTypeFile.Parse(data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Warning($"could not read the font {path} ({e.Message}); UI text uses the built-in font");
            return null;
        }
    }

    // Latin (with the extended letters of most European languages), Greek, Cyrillic, typographic marks and a few UI symbols.
    private static IEnumerable<int> WantedCodepoints()
    {
        static IEnumerable<int> Range(int first, int last) => Enumerable.Range(first, last - first + 1);
        return Range(0x20, 0x7E)
            .Concat(Range(0xA0, 0x17F))
            .Concat(Range(0x218, 0x21B))
            .Concat(Range(0x386, 0x3CE))
            .Concat(Range(0x400, 0x45F))
            .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122])
            .Concat([0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715]);
    }

    private int IndexOf(int codepoint)
    {
        if (codepoint >= 0 && codepoint < _directIndex.Length) return _directIndex[codepoint];
        return _indexOf.TryGetValue(codepoint, out int index) ? index : -1;
    }

    private int AtlasSize(float emPixels) => Math.Clamp((int)MathF.Round(emPixels / _unitsPerAtlasSize), SmallestAtlasSize, LargestAtlasSize);

    private Atlas LoadAtlas(int size) => _ahead is not null && _ahead.TryTake(size, out var ready, out var pixels)
        ? Finish(size, Rendering.FontAtlas.Upload(ready, pixels))
        : Finish(size, Rendering.FontAtlas.Load(_file!, size, _codepoints));

    private Atlas Finish(int size, Font? loaded)
    {
        var font = loaded ?? throw new InvalidOperationException($"the font could not be rasterised at {size} px");
        if (font.GlyphCount != _codepoints.Length)
        {
            throw new InvalidOperationException($"the font atlas of size {size} has {font.GlyphCount} glyphs, not the {_codepoints.Length} asked for");
        }

        for (int i = 0; i < font.GlyphCount; i++)
        {
            // Glyphs are looked up by their place in the list asked for, the same in every atlas.
            if (font.Glyphs[i].Value != _codepoints[i]) throw new InvalidOperationException($"the font atlas of size {size} lists its glyphs in another order");
        }

        // The library puts each glyph's top below the line's top by a whole number of pixels of ascent.
        int ascent = (int)(Ascent * size / (Ascent + Descent));
        _log.Debug($"UI font atlas for {size} px made ({font.Texture.Width}x{font.Texture.Height})");
        return new Atlas(font, size * _unitsPerAtlasSize, ascent, true);
    }

    /// <summary>One rasterised size of the font.</summary>
    public sealed class Atlas
    {
        internal Atlas(Font font, float emPixels, int ascentPixels, bool owned)
        {
            Font = font;
            EmPixels = emPixels;
            AscentPixels = ascentPixels;
            Owned = owned;
        }

        /// <summary>The drawing library's font: the atlas texture and each glyph's place and offsets.</summary>
        public Font Font { get; }

        /// <summary>Atlas pixels per em.</summary>
        public float EmPixels { get; }

        /// <summary>How far below the line's top the baseline lies in the glyph offsets, in atlas pixels.</summary>
        public int AscentPixels { get; }

        /// <summary>Whether the atlas is this font's to free.</summary>
        public bool Owned { get; }

        /// <summary>The frame it was last drawn with.</summary>
        public long LastUsedFrame { get; set; }

        internal void Unload()
        {
            if (Owned) Raylib.UnloadFont(Font);
        }
    }
}
