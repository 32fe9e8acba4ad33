using Raylib_cs;

namespace VideoLibrary.Desktop.Rendering;

/// <summary>What a loaded font keeps that drawing does not need.</summary>
internal static unsafe class FontMemory
{
    /// <summary>
    /// Frees each glyph's own picture, which the drawing library keeps beside the atlas texture for
    /// drawing text into CPU images (the app never does); the glyphs' places and offsets stay. The
    /// font's unload skips the freed pictures.
    /// </summary>
    public static void FreeGlyphImages(Font font)
    {
        if (font.Glyphs == null) return;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref var image = ref font.Glyphs[i].Image;
            if (image.Data == null) continue;
            Raylib.MemFree(image.Data);
            image.Data = null;
        }
    }
}
