using StbImageSharp;
using EngineColor = VideoLibrary.Engine.Rendering.Color;

namespace VideoLibrary.Desktop.Tests;

/// <summary>A PNG read back as RGBA pixels, with the questions the smoke test asks of it.</summary>
internal sealed class Screenshot
{
    private readonly ImageResult _image;

    private Screenshot(ImageResult image) => _image = image;

    public int Width => _image.Width;

    public int Height => _image.Height;

    public static Screenshot Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * _image.Width + x) * 4;
            return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
        }
    }

    /// <summary>The pixels of a rectangle that satisfy <paramref name="predicate"/>.</summary>
    public List<(int X, int Y)> Find(int left, int top, int width, int height, Func<(byte R, byte G, byte B), bool> predicate)
    {
        var found = new List<(int, int)>();
        for (int y = Math.Max(0, top); y < Math.Min(Height, top + height); y++)
        {
            for (int x = Math.Max(0, left); x < Math.Min(Width, left + width); x++)
            {
                if (predicate(this[x, y])) found.Add((x, y));
            }
        }

        return found;
    }

    /// <summary>True when the pixel is <paramref name="color"/> within <paramref name="tolerance"/> per channel (0-255).</summary>
    public static bool IsColor((byte R, byte G, byte B) p, EngineColor color, int tolerance) =>
        Math.Abs(p.R - color.R * 255f) <= tolerance &&
        Math.Abs(p.G - color.G * 255f) <= tolerance &&
        Math.Abs(p.B - color.B * 255f) <= tolerance;

    /// <summary>
    /// True when the pixel is <paramref name="color"/> darkened by lighting: a white light scales all
    /// three channels by one factor, so the channel ratios survive while the brightness varies.
    /// </summary>
    public static bool IsShadeOf((byte R, byte G, byte B) p, EngineColor color, int minimumBrightest = 40)
    {
        float brightest = Math.Max(color.R, Math.Max(color.G, color.B));
        float k = Math.Max(p.R, Math.Max(p.G, p.B)) / (brightest * 255f);
        if (Math.Max(p.R, Math.Max(p.G, p.B)) < minimumBrightest) return false;
        const float tolerance = 6f;
        return Math.Abs(p.R - color.R * 255f * k) <= tolerance &&
               Math.Abs(p.G - color.G * 255f * k) <= tolerance &&
               Math.Abs(p.B - color.B * 255f * k) <= tolerance;
    }
}
