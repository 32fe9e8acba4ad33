using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Desktop.Tests;

/// <summary>
/// What the authored start scene (content/scenes/Main.yaml) shows, as the smoke run checks it: the menu
/// on its 1920 x 1080 canvas scaled to the window's width, over the lagoon. Rectangles are in
/// window pixels from the top left.
/// </summary>
internal static class StartSceneLook
{
    /// <summary>The lagoon's sky above the horizon: blue, brighter in blue than in red by a good margin.</summary>
    public static bool IsSky((byte R, byte G, byte B) p) => p.B > 60 && p.B > p.R + 25 && p.G > p.R;

    /// <summary>The island's sand: warm, red over green over blue.</summary>
    public static bool IsSand((byte R, byte G, byte B) p) => p.R > 140 && p.R >= p.G && p.G > p.B && p.R - p.B > 50;

    /// <summary>The lagoon's water: teal, green and blue well over red.</summary>
    public static bool IsWater((byte R, byte G, byte B) p) => p.G > p.R + 20 && p.B > p.R + 20;

    public static readonly Color FavouritesColor = new(242 / 255f, 182 / 255f, 50 / 255f);

    public static readonly Color NewColor = new(47 / 255f, 127 / 255f, 234 / 255f);

    public static readonly Color TagColor = new(38 / 255f, 50 / 255f, 74 / 255f);

    public const int TagCount = 13;

    /// <summary>The title "Video Library" at the top left.</summary>
    public static Rect Title(int width) => Units(80, 56, 520, 80, width);

    /// <summary>The card in the middle, 1220 x 700, its centre 70 units below the window's.</summary>
    public static Rect Card(int width, int height)
    {
        float s = width / 1920f;
        return new Rect(width / 2f - 610 * s, height / 2f - 280 * s, 1220 * s, 700 * s);
    }

    public static Rect Favourites(int width, int height) => InCard(60, 60, 530, 170, width, height);

    public static Rect New(int width, int height) => InCard(630, 60, 530, 170, width, height);

    /// <summary>Tag button <paramref name="index"/>: five columns of 204 x 84 cells, 20 apart, rows 22 apart.</summary>
    public static Rect Tag(int index, int width, int height) => InCard(60 + index % 5 * 224, 346 + index / 5 * 106, 204, 84, width, height);

    private static Rect InCard(float left, float top, float w, float h, int width, int height)
    {
        var card = Card(width, height);
        float s = width / 1920f;
        return new Rect(card.X + left * s, card.Y + top * s, w * s, h * s);
    }

    private static Rect Units(float left, float top, float w, float h, int width)
    {
        float s = width / 1920f;
        return new Rect(left * s, top * s, w * s, h * s);
    }
}
