using Raylib_cs;
using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Desktop.Ui;

/// <summary>
/// The UI's TTF font, loaded once at a large base size and scaled when drawn, and the metrics the
/// engine lays text out with, so wrapping in the engine matches what is drawn.
/// </summary>
public sealed class UiFont : IFontMetrics, IDisposable
{
    /// <summary>The size glyphs are rasterised at; smaller text is scaled down from it.</summary>
    public const int BaseSize = 64;

    private readonly bool _owned;

    /// <summary>Loads DejaVu Sans, or falls back to the built-in font with a warning.</summary>
    public UiFont(DebugLog log)
    {
        var path = FontLocator.FindDejaVuSans();
        if (path is not null)
        {
            var font = Raylib.LoadFontEx(path, BaseSize, Codepoints(), 0);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                Font = font;
                _owned = true;
                return;
            }

            log.Warning($"could not load the font {path}; the UI uses the built-in font");
        }
        else
        {
            log.Warning("DejaVu Sans is not installed (Debian package fonts-dejavu-core); the UI uses the built-in font");
        }

        Font = Raylib.GetFontDefault();
    }

    /// <summary>The loaded font.</summary>
    public Font Font { get; }

    /// <summary>The gap between glyphs at <paramref name="fontSize"/>.</summary>
    public static float Spacing(float fontSize) => fontSize / 32f;

    /// <inheritdoc />
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty) return 0f;
        return Raylib.MeasureTextEx(Font, text.ToString(), fontSize, Spacing(fontSize)).X;
    }

    /// <inheritdoc />
    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <inheritdoc />
    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }

    // Printable ASCII, Latin-1 and the typographic marks common in titles.
    private static int[] Codepoints()
    {
        var points = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) points.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) points.Add(c);
        points.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x25B6, 0x2190, 0x2605, 0x2606]);
        return points.ToArray();
    }
}
