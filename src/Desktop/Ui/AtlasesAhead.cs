using Raylib_cs;
using VideoLibrary.Desktop.Rendering;

namespace VideoLibrary.Desktop.Ui;

/// <summary>
/// Font atlases rasterised on worker threads before any frame asks for them (the sizes the first frame's
/// texts will need, worked out while the window opens): rasterising is work for the processor alone, so
/// only the upload is left for the frame that draws with them. Each is taken once; what no frame took
/// is freed by <see cref="Dispose"/>. Thread-safe.
/// </summary>
public sealed unsafe class AtlasesAhead : IDisposable
{
    private readonly object _lock = new();
    private readonly Dictionary<int, (Font Font, byte[] Pixels)> _ready = new();
    private bool _closed;

    /// <summary>Starts rasterising <paramref name="sizes"/> (pixels per atlas size) of <paramref name="file"/> side by side on worker threads.</summary>
    public AtlasesAhead(byte[] file, IReadOnlyCollection<int> sizes, int[] codepoints)
    {
        var distinct = sizes.Distinct().ToArray();
        Done = Task.Run(() => Parallel.ForEach(distinct, size =>
        {
            if (FontAtlas.Rasterise(file, size, codepoints, out var pixels) is not { } font) return;
            lock (_lock)
            {
                if (!_closed && _ready.TryAdd(size, (font, pixels))) return;
            }

            Free(font);
        }));
    }

    /// <summary>Done when every size asked for is rasterised (or failed).</summary>
    public Task Done { get; }

    /// <summary>Takes the atlas of <paramref name="size"/> when it is rasterised by now; false when it is not (yet) or was taken.</summary>
    public bool TryTake(int size, out Font font, out byte[] pixels)
    {
        lock (_lock)
        {
            if (!_closed && _ready.Remove(size, out var ready))
            {
                (font, pixels) = ready;
                return true;
            }
        }

        (font, pixels) = (default, []);
        return false;
    }

    /// <summary>Frees the atlases no frame took; one still being rasterised is freed when it is done.</summary>
    public void Dispose()
    {
        List<Font> left;
        lock (_lock)
        {
            _closed = true;
            left = _ready.Values.Select(r => r.Font).ToList();
            _ready.Clear();
        }

        foreach (var font in left) Free(font);
    }

    /// <summary>Frees a font <see cref="FontAtlas.Rasterise"/> made and nothing uploaded.</summary>
    public static void Free(Font font)
    {
        Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        Raylib.MemFree(font.Recs);
    }
}
