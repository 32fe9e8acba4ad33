using VideoLibrary.Engine.UI;
using EngineColor = VideoLibrary.Engine.Rendering.Color;

namespace VideoLibrary.Desktop.Tests.EndToEnd;

/// <summary>
/// Where the authored views (content/scenes/Main.yaml, content/templates/ListEntry.yaml) put things, in
/// window pixels from the top left, for a window of the canvas's 16:9 shape. The canvas is 1920 x 1080
/// units, scaled to the window's width.
/// </summary>
internal static class ViewsLook
{
    public static readonly EngineColor EntryPlaceholder = Hex(0x1C2535);

    public static readonly EngineColor ListPanel = Hex(0x111826);

    public static readonly EngineColor FavouritesButton = Hex(0xF2B632);

    public static readonly EngineColor NewButton = Hex(0x2F7FEA);

    public static readonly EngineColor TagButton = Hex(0x26324A);

    public static readonly EngineColor Highlight = Hex(0xFFD44D);

    // The list panel's insets in the view, the scroll view's in the panel, the scrollbar's lane, the grid.
    private const float PanelLeft = 60, PanelTop = 50, ScrollLeft = 40, ScrollTop = 150, ScrollBottom = 30, PanelBottom = 50;
    // A cell is the picture (306 high) over the title's strip (86 high).
    private const float GridTop = 4, CellWidth = 544, CellHeight = 392, PictureHeight = 306, TitleHeight = 78, Gap = 32;

    /// <summary>The picture of list entry <paramref name="index"/> of a list scrolled to its top (three columns).</summary>
    public static Rect Entry(int index, int windowWidth)
    {
        float s = windowWidth / 1920f;
        int column = index % 3, row = index / 3;
        float x = PanelLeft + ScrollLeft + column * (CellWidth + Gap);
        float y = PanelTop + ScrollTop + GridTop + row * (CellHeight + Gap);
        return new Rect(x * s, y * s, CellWidth * s, PictureHeight * s);
    }

    /// <summary>Where the title of the entry whose picture is <paramref name="picture"/> is written: the strip at the entry's bottom.</summary>
    public static Rect EntryTitle(Rect picture, int windowWidth)
    {
        float s = windowWidth / 1920f;
        return new Rect(picture.X, picture.Y + (CellHeight - TitleHeight) * s, picture.Width, TitleHeight * s);
    }

    /// <summary>The bottom edge of the list's window (its viewport), in pixels from the top.</summary>
    public static float ViewportBottom(int windowWidth, int windowHeight) => windowHeight - (PanelBottom + ScrollBottom) * windowWidth / 1920f;

    /// <summary>Where an entry's duration is written: the bottom right corner (18 units in, 14 up, 200 x 40).</summary>
    public static Rect Duration(Rect entry, int windowWidth)
    {
        float s = windowWidth / 1920f;
        return new Rect(entry.XMax - (18 + 200) * s, entry.YMax - (14 + 40) * s, 200 * s, 40 * s);
    }

    /// <summary>The keyboard's frame around <paramref name="entry"/>: 8 units out, 6 thick.</summary>
    public static Rect HighlightFrame(Rect entry, int windowWidth)
    {
        float s = windowWidth / 1920f;
        return new Rect(entry.X - 8 * s, entry.Y - 8 * s, entry.Width + 16 * s, entry.Height + 16 * s);
    }

    /// <summary>The list's title line (right of the back button).</summary>
    public static Rect ListTitle(int windowWidth)
    {
        float s = windowWidth / 1920f;
        return new Rect((PanelLeft + 280) * s, (PanelTop + 40) * s, 600 * s, 76 * s);
    }

    /// <summary>The empty-list message: the width of the list, 360 high, from the list's top.</summary>
    public static Rect EmptyMessage(int windowWidth)
    {
        float s = windowWidth / 1920f;
        return new Rect((PanelLeft + ScrollLeft) * s, (PanelTop + ScrollTop + GridTop) * s, 1696 * s, 360 * s);
    }

    /// <summary>A menu button of the card (centred, 1220 x 700, 70 units below the middle), by its place in the card.</summary>
    public static Rect MenuButton(float left, float top, float width, float height, int windowWidth, int windowHeight)
    {
        float s = windowWidth / 1920f;
        float cardLeft = windowWidth / 2f - 610 * s, cardTop = windowHeight / 2f - (350 - 70) * s;
        return new Rect(cardLeft + left * s, cardTop + top * s, width * s, height * s);
    }

    private static EngineColor Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
