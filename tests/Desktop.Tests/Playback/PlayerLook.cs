using VideoLibrary.Engine.UI;
using EngineColor = VideoLibrary.Engine.Rendering.Color;

namespace VideoLibrary.Desktop.Tests.Playback;

/// <summary>
/// Where the authored player view (the "Player View" section of content/scenes/Main.yaml) puts things,
/// in window pixels from the top left, for a 16:9 window. The canvas is 1920 x 1080 units scaled to the
/// window's width.
/// </summary>
internal static class PlayerLook
{
    public static readonly EngineColor ScrubFill = Hex(0xE5484D);

    /// <summary>The gold of the favourite marks: the player's check mark and the list entry's badge.</summary>
    public static readonly EngineColor FavouriteMark = Hex(0xF2B632);

    // The bars above and below the picture, the scrub slider's insets in the bottom bar.
    private const float TopBar = 120, BottomBar = 150, ScrubLeft = 290, ScrubRight = 760;

    /// <summary>The part of the window the picture may use: between the two bars.</summary>
    public static Rect DisplayArea(int width, int height)
    {
        float s = width / 1920f;
        return new Rect(0, TopBar * s, width, height - (TopBar + BottomBar) * s);
    }

    /// <summary>Where a picture of <paramref name="aspect"/> (width / height) is drawn: centred in the display area, its shape kept.</summary>
    public static Rect Picture(int width, int height, float aspect)
    {
        var area = DisplayArea(width, height);
        float w = Math.Min(area.Width, area.Height * aspect);
        float h = w / aspect;
        return new Rect(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, w, h);
    }

    /// <summary>The scrub slider's track: its left and right ends and the row of its middle.</summary>
    public static (float Left, float Right, float Y) ScrubTrack(int width, int height)
    {
        float s = width / 1920f;
        return (ScrubLeft * s, width - ScrubRight * s, height - BottomBar / 2 * s);
    }

    /// <summary>
    /// The first entry of a list scrolled to its top: the list panel's and scroll view's insets (60 and 40
    /// units from the left, 50 and 150 from the top), the grid's top padding (4) and a 544 x 306 cell.
    /// </summary>
    public static Rect FirstListEntry(int width)
    {
        float s = width / 1920f;
        return new Rect((60 + 40) * s, (50 + 150 + 4) * s, 544 * s, 306 * s);
    }

    private static EngineColor Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
