/*
 * Tests the font atlas at two levels. The rasterising test builds one atlas with FontAtlas and one
 * with Raylib from the same font file, size and codepoints, then compares them texel by texel
 * around each glyph, since the two place glyphs differently. The packing test needs no font: it
 * feeds plain box sizes to FontAtlas.Pack and checks the geometry of the places it returns. Both
 * atlases of the first test own native memory, which that test must release itself.
 */
using Raylib_cs;
using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Desktop.Ui;
using VideoLibrary.Engine.Logging;

namespace VideoLibrary.Desktop.Tests.Rendering;

/// <summary>
/// The packed one-byte font atlas against the drawing library's own atlas of the same glyphs: text is
/// drawn from each glyph's rectangle grown by the padding, so those texels must match, and the packing
/// must keep every glyph's padding clear of the others.
/// </summary>
public sealed unsafe class FontAtlasTests
{
    /// <summary>
    /// Loaded on first use and shared by the theory's cases. Lazy also keeps an exception from this
    /// factory, so a missing font fails each case with the same message.
    /// </summary>
    private static readonly Lazy<(byte[] File, int[] Codepoints)> DejaVu = new(() =>
    {
        var path = FontLocator.FindDejaVuSans() ?? throw new InvalidOperationException("DejaVu Sans is not installed (Debian package fonts-dejavu-core); ./test.sh installs it");
        var font = UiFont.FromFile(new DebugLog()) ?? throw new InvalidOperationException("DejaVu Sans could not be read");
        return (File.ReadAllBytes(path), font.Codepoints.ToArray());
    });

    [Theory]
    [InlineData(8, 0.4)]
    [InlineData(22, 0.25)]
    [InlineData(53, 0.25)]
    [InlineData(128, 0.25)]
    public void Rasterise_UiCodepoints_EachGlyphWithItsPaddingMatchesTheLibrarysAtlasInFewerBytes(int size, double largestShare)
    {
        var (file, codepoints) = DejaVu.Value;
        var packed = FontAtlas.Rasterise(file, size, codepoints, out var pixels) ?? throw new InvalidOperationException("not rasterised");
        var reference = LibraryAtlas(file, size, codepoints, out var referenceRecs);
        try
        {
            // Glyph rectangles exclude the padding, so the loops below start at -pad and run pad
            // texels past the far edge to cover it.
            int pad = FontAtlas.Padding;
            Assert.Equal(codepoints.Length, packed.GlyphCount);
            Assert.Equal(pad, packed.GlyphPadding);
            Assert.Equal(packed.Texture.Width * packed.Texture.Height, pixels.Length);
            var referenceAlpha = (byte*)reference.Data;
            int mismatched = 0;
            for (int i = 0; i < codepoints.Length; i++)
            {
                var mine = packed.Recs[i];
                var theirs = referenceRecs[i];
                Assert.Equal((theirs.Width, theirs.Height), (mine.Width, mine.Height));
                // A glyph without area has no texels to compare; its size was still checked above.
                if (mine.Width == 0 || mine.Height == 0) continue;
                for (int y = -pad; y < mine.Height + pad; y++)
                {
                    for (int x = -pad; x < mine.Width + pad; x++)
                    {
                        byte a = pixels[((int)mine.Y + y) * packed.Texture.Width + (int)mine.X + x];
                        // The library's atlas is two bytes a texel: white, then the coverage.
                        byte b = referenceAlpha[(((int)theirs.Y + y) * reference.Width + (int)theirs.X + x) * 2 + 1];
                        // Counted rather than asserted here, so a failure reports how many texels
                        // differ in total.
                        if (a != b) mismatched++;
                    }
                }
            }

            Assert.Equal(0, mismatched);
            // Small sizes are mostly padding, so they save less.
            long referenceBytes = reference.Width * (long)reference.Height * 2;
            // The reference has two bytes a texel, so a share of 0.25 also demands at most half as
            // many texels; 0.4 allows 80 % of them.
            Assert.True(pixels.Length <= referenceBytes * largestShare, $"{pixels.Length} bytes against the library's {referenceBytes}");
        }
        finally
        {
            // The garbage collector does not track these buffers, so they are released even when
            // an assertion throws.
            Raylib.UnloadFontData(packed.Glyphs, packed.GlyphCount);
            Raylib.MemFree(packed.Recs);
            Raylib.UnloadImage(reference);
            Raylib.MemFree(referenceRecs);
        }
    }

    /// <summary>
    /// In the last set the remainder is taken before the sum: i = 10 gives 3 + 70 % 40 = 33 by 2 +
    /// 130 % 55 = 22.
    /// </summary>
    public static TheoryData<string, (int Width, int Height)[]> BoxSets => new()
    {
        { "none", [] },
        { "one", [(10, 12)] },
        { "empty boxes among others", [(0, 0), (5, 9), (0, 7), (3, 0), (8, 8)] },
        { "one far wider than the rest", [(300, 4), (6, 6), (6, 7), (5, 5)] },
        { "many of one size", Enumerable.Repeat((14, 20), 200).ToArray() },
        { "glyph-like mix", Enumerable.Range(0, 500).Select(i => (3 + i * 7 % 40, 2 + i * 13 % 55)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BoxSets))]
    public void Pack_Boxes_EachCellWithItsPaddingInsideTheAtlasAndClearOfTheOthers(string name, (int Width, int Height)[] boxes)
    {
        const int pad = 4;
        var (places, width, height) = FontAtlas.Pack(boxes, pad);

        Assert.Equal(boxes.Length, places.Length);
        var cells = new List<(int X0, int Y0, int X1, int Y1)>();
        long area = 0;
        for (int i = 0; i < boxes.Length; i++)
        {
            var (w, h) = boxes[i];
            if (w == 0 || h == 0)
            {
                // A box with either side zero takes no cell; its place must be the origin, and it
                // is left out of the overlap and area checks.
                Assert.Equal((0, 0), places[i]);
                continue;
            }

            // Places point at the box itself, so the cell reaches pad further on each side: a 14 x
            // 20 box has a 22 x 28 cell.
            var cell = (places[i].X - pad, places[i].Y - pad, places[i].X + w + pad, places[i].Y + h + pad);
            Assert.True(cell.Item1 >= 0 && cell.Item2 >= 0 && cell.Item3 <= width && cell.Item4 <= height, $"{name}: box {i} at {places[i]} leaves the {width}x{height} atlas");
            foreach (var other in cells)
            {
                // The comparisons are strict, so cells may share an edge: one ending at x = 22 and
                // one starting there do not overlap.
                bool overlap = cell.Item1 < other.X1 && other.X0 < cell.Item3 && cell.Item2 < other.Y1 && other.Y0 < cell.Item4;
                Assert.False(overlap, $"{name}: box {i} overlaps another's padding");
            }

            cells.Add(cell);
            area += (long)(w + 2 * pad) * (h + 2 * pad);
        }

        Assert.Equal(0, width % 4);
        // Shelves sorted by height waste little: the atlas stays within half again the cells' area.
        if (cells.Count >= 100) Assert.True(width * (long)height <= area * 3 / 2, $"{name}: {width}x{height} for {area} texels of cells");
    }

    // The drawing library's atlas of the same glyphs, with the same padding and its simple row packing.
    private static Image LibraryAtlas(byte[] file, int size, int[] codepoints, out Rectangle* recs)
    {
        GlyphInfo* glyphs;
        // Both arrays stay pinned while the native loader reads them.
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        }

        Rectangle* placed = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &placed, codepoints.Length, size, FontAtlas.Padding, 0);
        // The glyphs are only needed to build the atlas and are released here; the image and the
        // rectangles pass to the caller, who must free both.
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        recs = placed;
        return atlas;
    }
}
