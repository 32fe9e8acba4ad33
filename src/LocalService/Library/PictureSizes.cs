namespace VideoLibrary.LocalService.Library;

/// <summary>The thumbnail sizes every video offers, smallest first, as the hosted service lists them.</summary>
public static class PictureSizes
{
    /// <summary>Width and height of each size; index 3 (640x360) is the one the app's fetcher reads.</summary>
    public static IReadOnlyList<(int Width, int Height)> All { get; } =
    [
        (100, 75), (200, 150), (295, 166), (640, 360), (960, 540), (1280, 720), (1920, 1080),
    ];

    /// <summary>Whether <paramref name="width"/> x <paramref name="height"/> is one of <see cref="All"/>.</summary>
    public static bool Contains(int width, int height)
    {
        foreach (var (w, h) in All)
        {
            if (w == width && h == height)
            {
                return true;
            }
        }

        return false;
    }
}
