using Raylib_cs;

namespace VideoLibrary.Desktop.Rendering;

/// <summary>
/// A font rasterised at one pixel size into one texture of coverage values, one byte a texel, with
/// the glyphs packed in shelves by height into a texture no larger than they need. The drawing
/// library's own atlas gives every glyph a cell of the full line height, rounds the texture up to a
/// power of two and stores two bytes a texel (a constant white beside the coverage); this one holds
/// the same glyph pictures with the same empty padding around each (what the text drawing samples),
/// about a fifth of the memory. The texture reads as white with the coverage as alpha, so text is
/// drawn exactly as from the library's atlas.
/// </summary>
public static unsafe class FontAtlas
{
    /// <summary>Empty texels kept on each side of every glyph, as the drawing library keeps them: text drawing samples the glyph's rectangle grown by this much.</summary>
    public const int Padding = 4;

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> of the TrueType <paramref name="file"/> at
    /// <paramref name="size"/> pixels and uploads the atlas; the window must be open. The font's glyphs
    /// keep no pictures of their own. Null when the file could not be rasterised.
    /// </summary>
    public static Font? Load(byte[] file, int size, int[] codepoints) =>
        Rasterise(file, size, codepoints, out var pixels) is { } font ? Upload(font, pixels) : null;

    /// <summary>
    /// The atlas texture for a font <see cref="Rasterise"/> made (on any thread), uploaded from its
    /// <paramref name="pixels"/>; the window must be open. Null (the font freed) when the upload failed.
    /// </summary>
    public static Font? Upload(Font font, byte[] pixels)
    {
        fixed (byte* data = pixels) font.Texture.Id = Rlgl.LoadTexture(data, font.Texture.Width, font.Texture.Height, PixelFormat.UncompressedGrayscale, 1);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
            return null;
        }

        ReadAsWhiteWithCoverage(font.Texture.Id);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // A glyph without a picture sits at the corner; its padded rectangle reads the corner's empty texels.
        Raylib.SetTextureWrap(font.Texture, TextureWrap.Clamp);
        return font;
    }

    /// <summary>
    /// The font without its texture (its size given): the glyphs, their pictures freed, and their
    /// rectangles in the atlas (both allocated by the drawing library, freed with the font), and in
    /// <paramref name="pixels"/> the atlas's coverage bytes, row by row. Needs no window.
    /// </summary>
    public static Font? Rasterise(byte[] file, int size, int[] codepoints, out byte[] pixels)
    {
        pixels = [];
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null) return null;
        var cells = new (int Width, int Height)[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
        {
            ref var image = ref glyphs[i].Image;
            if (image.Data != null && image.Format != PixelFormat.UncompressedGrayscale) Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayscale);
            cells[i] = image.Data == null ? (0, 0) : (image.Width, image.Height);
        }

        var (places, width, height) = Pack(cells, Padding);
        pixels = new byte[width * height];
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(Rectangle)));
        for (int i = 0; i < codepoints.Length; i++)
        {
            ref var image = ref glyphs[i].Image;
            var (x, y) = places[i];
            var (w, h) = cells[i];
            recs[i] = new Rectangle(x, y, w, h);
            var source = new ReadOnlySpan<byte>(image.Data, w * h);
            for (int row = 0; row < h; row++) source.Slice(row * w, w).CopyTo(pixels.AsSpan((y + row) * width + x, w));
            Raylib.MemFree(image.Data);
            image.Data = null;
        }

        return new Font
        {
            BaseSize = size,
            GlyphCount = codepoints.Length,
            GlyphPadding = Padding,
            Texture = new Texture2D { Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    /// <summary>
    /// Places boxes of the given sizes, each with <paramref name="padding"/> empty texels on every side
    /// that no other box's cell overlaps, in shelves filled tallest first; empty boxes go to (0, 0). The
    /// width is about the square root of the cells' area (a multiple of 4), the height what the shelves
    /// take. Returns each box's top-left corner (inside its padding) and the atlas's size.
    /// </summary>
    public static ((int X, int Y)[] Places, int Width, int Height) Pack(ReadOnlySpan<(int Width, int Height)> boxes, int padding)
    {
        var places = new (int X, int Y)[boxes.Length];
        long area = 0;
        int widest = 1;
        var order = new List<int>(boxes.Length);
        for (int i = 0; i < boxes.Length; i++)
        {
            var (w, h) = boxes[i];
            if (w <= 0 || h <= 0) continue;
            order.Add(i);
            area += (long)(w + 2 * padding) * (h + 2 * padding);
            widest = Math.Max(widest, w + 2 * padding);
        }

        var sizes = boxes.ToArray();
        order.Sort((a, b) => sizes[b].Height != sizes[a].Height ? sizes[b].Height.CompareTo(sizes[a].Height) : a.CompareTo(b));
        // A little over the square root: shelves leave some room unused above their shorter boxes.
        int width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.1)));
        width = (width + 3) / 4 * 4;
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            int cellWidth = w + 2 * padding, cellHeight = h + 2 * padding;
            if (x + cellWidth > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }

            places[i] = (x + padding, y + padding);
            x += cellWidth;
            shelf = Math.Max(shelf, cellHeight);
        }

        return (places, width, Math.Max(1, y + shelf));
    }

    // A single-channel texture reads as (coverage, coverage, coverage, 1) by default; text needs
    // white with the coverage as alpha, as the library's two-channel atlas reads.
    private static void ReadAsWhiteWithCoverage(uint texture)
    {
        int* mask = stackalloc int[] { GlCalls.One, GlCalls.One, GlCalls.One, GlCalls.Red };
        Rlgl.EnableTexture(texture);
        GlCalls.TexParameteriv(GlCalls.Texture2D, GlCalls.TextureSwizzleRgba, mask);
        Rlgl.DisableTexture();
    }
}
