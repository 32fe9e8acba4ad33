/*
 * Compares the atlases AtlasesAhead hands out with those FontAtlas.Rasterise makes on the spot,
 * then checks the rules for handing out and disposal. The tests await Done before they call
 * TryTake, so the answers do not hang on how fast the workers are. A font that was taken belongs
 * to the caller and goes back through AtlasesAhead.Free, in a finally block so that a failed
 * assertion does not leak it.
 */
using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Desktop.Ui;
using VideoLibrary.Engine.Logging;

namespace VideoLibrary.Desktop.Tests.Ui;

/// <summary>Atlases rasterised ahead on workers are the atlases a frame would rasterise itself, each handed out once.</summary>
public sealed class AtlasesAheadTests
{
    /// <summary>
    /// Read once, on first use, and shared by the tests. Lazy also keeps an exception from its
    /// factory, so without the font each test that asks fails with the same message.
    /// </summary>
    private static readonly Lazy<(byte[] File, int[] Codepoints)> DejaVu = new(() =>
    {
        var path = FontLocator.FindDejaVuSans() ?? throw new InvalidOperationException("DejaVu Sans is not installed (Debian package fonts-dejavu-core); ./test.sh installs it");
        var font = UiFont.FromFile(new DebugLog()) ?? throw new InvalidOperationException("DejaVu Sans could not be read");
        return (File.ReadAllBytes(path), font.Codepoints.ToArray());
    });

    /// <summary>
    /// The second row lists 22 twice, yet the test allows only one successful take, so a repeated
    /// size must not yield a second atlas. The empty row also needs Done to complete when there is
    /// no work.
    /// </summary>
    public static TheoryData<int[], int, bool> TakeCases => new()
    {
        // sizes rasterised ahead (repeats allowed), size asked for, whether it is there
        { [22, 23, 25, 37, 53], 37, true },
        { [22, 22, 53], 22, true },
        { [22, 53], 30, false },
        { [], 22, false },
    };

    [Theory]
    [MemberData(nameof(TakeCases))]
    public async Task TryTake_AfterTheWorkersAreDone_GivesTheSameAtlasAsRasterisingItThenNothing(int[] sizes, int size, bool there)
    {
        var (file, codepoints) = DejaVu.Value;
        using var ahead = new AtlasesAhead(file, sizes, codepoints);
        await ahead.Done;

        bool taken = ahead.TryTake(size, out var font, out var pixels);

        Assert.Equal(there, taken);
        if (!taken) return;
        try
        {
            AssertSameAsRasterised(file, size, codepoints, font, pixels);
            // Handed out once: the frame that took it owns it now.
            Assert.False(ahead.TryTake(size, out _, out _));
        }
        finally
        {
            AtlasesAhead.Free(font);
        }
    }

    [Fact]
    public async Task TryTake_AfterDispose_GivesNothingEvenForWhatWasStillBeingRasterised()
    {
        var (file, codepoints) = DejaVu.Value;
        // No using here, because the early Dispose is the very step under test.
        var ahead = new AtlasesAhead(file, [22, 37, 53, 128], codepoints);

        // Disposed at once, most likely while the workers still rasterise: what they finish later is freed by them.
        ahead.Dispose();
        await ahead.Done;

        Assert.False(ahead.TryTake(22, out _, out _));
        Assert.False(ahead.TryTake(128, out _, out _));
    }

    private static unsafe void AssertSameAsRasterised(byte[] file, int size, int[] codepoints, Raylib_cs.Font font, byte[] pixels)
    {
        var fresh = FontAtlas.Rasterise(file, size, codepoints, out var freshPixels) ?? throw new InvalidOperationException("not rasterised");
        try
        {
            // The glyph counts must be compared before the loop: Recs and Glyphs are bare pointers
            // without a length, and the loop reads both fonts up to one count.
            Assert.Equal((fresh.Texture.Width, fresh.Texture.Height, fresh.BaseSize, fresh.GlyphCount), (font.Texture.Width, font.Texture.Height, font.BaseSize, font.GlyphCount));
            Assert.Equal(freshPixels, pixels);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                Assert.Equal(fresh.Recs[i], font.Recs[i]);
                Assert.Equal((fresh.Glyphs[i].Value, fresh.Glyphs[i].OffsetX, fresh.Glyphs[i].OffsetY, fresh.Glyphs[i].AdvanceX), (font.Glyphs[i].Value, font.Glyphs[i].OffsetX, font.Glyphs[i].OffsetY, font.Glyphs[i].AdvanceX));
            }
        }
        finally
        {
            AtlasesAhead.Free(fresh);
        }
    }
}
