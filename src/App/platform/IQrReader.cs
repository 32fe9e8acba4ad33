namespace VideoLibrary.App.Platform;

/// <summary>
/// Finds a QR code in a picture of 32-bit RGBA pixels. A reader is not thread-safe: one decode at a time.
/// </summary>
public interface IQrReader
{
    /// <summary>Also look for the code turned by a quarter, a half and three quarters.</summary>
    bool AutoRotate { get; set; }

    /// <summary>Also look for a light code on a dark ground.</summary>
    bool TryInverted { get; set; }

    /// <summary>
    /// Decodes <paramref name="width"/> × <paramref name="height"/> pixels whose rows come bottom row first
    /// (alpha is ignored).
    /// </summary>
    /// <returns>The code's text, or null when no code was found.</returns>
    string? Decode(ReadOnlySpan<Color32> pixels, int width, int height);
}
