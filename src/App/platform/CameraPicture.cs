using VideoLibrary.Engine.Rendering;

namespace VideoLibrary.App.Platform;

/// <summary>Reads rectangles of a camera picture held as RGBA bytes, top row first, the way feeds hand them out.</summary>
public static class CameraPicture
{
    // Byte to channel value; each the smallest float that comes back to its byte when multiplied by 255
    // and cut toward zero, so a picture read as colours and converted back is the picture again.
    private static readonly float[] Channel = BuildChannelTable();

    /// <summary>The colour value (0 to 1) of a channel byte.</summary>
    public static float ChannelValue(byte value) => Channel[value];

    /// <summary>
    /// Copies the rectangle whose lower-left pixel is (<paramref name="left"/>, <paramref name="bottom"/>)
    /// of a <paramref name="width"/> × <paramref name="height"/> picture into <paramref name="colours"/>,
    /// rows from the bottom one up.
    /// </summary>
    /// <returns>False (nothing written) when the rectangle does not lie inside the picture or the span is too short.</returns>
    public static bool ReadRect(ReadOnlySpan<byte> rgbaTopDown, int width, int height, int left, int bottom, int rectWidth, int rectHeight, Span<Color> colours)
    {
        if (left < 0 || bottom < 0 || rectWidth <= 0 || rectHeight <= 0) return false;
        if (left + rectWidth > width || bottom + rectHeight > height) return false;
        if (colours.Length < rectWidth * rectHeight || rgbaTopDown.Length < width * height * 4) return false;
        var table = Channel;
        for (int j = 0; j < rectHeight; j++)
        {
            int row = height - 1 - (bottom + j);
            var source = rgbaTopDown.Slice(((row * width) + left) * 4, rectWidth * 4);
            var target = colours.Slice(j * rectWidth, rectWidth);
            for (int x = 0, i = 0; x < target.Length; x++, i += 4)
            {
                target[x] = new Color(table[source[i]], table[source[i + 1]], table[source[i + 2]], table[source[i + 3]]);
            }
        }

        return true;
    }

    private static float[] BuildChannelTable()
    {
        var table = new float[256];
        for (int b = 0; b < table.Length; b++)
        {
            float f = b / 255f;
            while ((int)(f * 255f) < b) f = MathF.BitIncrement(f);
            table[b] = f;
        }

        return table;
    }
}
