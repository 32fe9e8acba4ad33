namespace VideoLibrary.Desktop.Ui;

/// <summary>Finds the TTF font the window draws text with.</summary>
public static class FontLocator
{
    // Where Debian's fonts-dejavu-core puts the font; other systems fall back to the built-in font.
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    /// <summary>The path of DejaVu Sans, or null when it is not installed.</summary>
    public static string? FindDejaVuSans(Func<string, bool>? exists = null)
    {
        exists ??= File.Exists;
        return Candidates.FirstOrDefault(exists);
    }
}
