using VideoLibrary.Desktop.Ui;

namespace VideoLibrary.Desktop.Tests.Ui;

/// <summary>The font file reader the UI's layout metrics come from, on the installed DejaVu Sans.</summary>
public sealed class TrueTypeFileTests
{
    private static readonly Lazy<TrueTypeFile> DejaVu = new(() =>
    {
        var path = FontLocator.FindDejaVuSans() ?? throw new InvalidOperationException("DejaVu Sans is not installed (Debian package fonts-dejavu-core); ./test.sh installs it");
        return TrueTypeFile.Parse(File.ReadAllBytes(path));
    });

    [Fact]
    public void Parse_DejaVuSans_ReadsItsEmAndVerticalMetrics()
    {
        var font = DejaVu.Value;

        Assert.Equal(2048, font.UnitsPerEm);
        Assert.Equal(1901, font.Ascender);
        Assert.Equal(-483, font.Descender);
        Assert.Equal(0, font.LineGap);
    }

    [Theory]
    [InlineData('e', 'é')]
    [InlineData('u', 'ü')]
    [InlineData('A', 'Ä')]
    [InlineData('o', 'ö')]
    public void AdvanceWidth_AccentedLetter_IsAsWideAsItsBaseLetter(char plain, char accented)
    {
        var font = DejaVu.Value;

        Assert.True(font.HasGlyph(accented));
        Assert.NotEqual(font.GlyphIndex(plain), font.GlyphIndex(accented));
        Assert.Equal(font.AdvanceWidth(plain), font.AdvanceWidth(accented));
    }

    [Fact]
    public void AdvanceWidth_ProportionalLetters_DifferAsTheyLook()
    {
        var font = DejaVu.Value;

        Assert.True(font.AdvanceWidth('i') < font.AdvanceWidth('n'));
        Assert.True(font.AdvanceWidth('n') < font.AdvanceWidth('m'));
        Assert.Equal(651, font.AdvanceWidth(' '));
    }

    [Theory]
    [InlineData(0x20AC, true)]    // euro sign, in the basic plane
    [InlineData(0x0416, true)]    // Cyrillic Zhe
    [InlineData(0x1F600, true)]   // a smiley beyond the basic plane: only the full map has it
    [InlineData(0x4E2D, false)]   // a Chinese character: not in DejaVu Sans
    [InlineData(0xE000, false)]   // private use
    public void HasGlyph_BeyondLatin_AnswersFromTheCharacterMap(int codepoint, bool has)
    {
        Assert.Equal(has, DejaVu.Value.HasGlyph(codepoint));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0 })]
    public void Parse_NotAFont_ThrowsInvalidData(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => TrueTypeFile.Parse(data));
    }
}
