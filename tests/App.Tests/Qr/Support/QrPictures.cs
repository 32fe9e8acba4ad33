using QRCoder;
using VideoLibrary.App.Platform;

namespace VideoLibrary.App.Tests.Qr.Support;

/// <summary>Real QR codes (QRCoder), drawn into camera-like pictures: RGBA, top row first.</summary>
internal static class QrPictures
{
    /// <summary>The code's modules with its quiet zone, true = dark, [row, column] from the top left.</summary>
    public static bool[,] Modules(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        int n = data.ModuleMatrix.Count;
        var modules = new bool[n, n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++) modules[y, x] = data.ModuleMatrix[y][x];
        }

        return modules;
    }

    /// <summary>
    /// A <paramref name="width"/> × <paramref name="height"/> picture of a mid-grey ground with the code of
    /// <paramref name="text"/> centred, each module <paramref name="modulePixels"/> wide, turned by
    /// <paramref name="degrees"/>, light on dark when <paramref name="inverted"/>.
    /// </summary>
    public static byte[] Picture(string text, int width, int height, float modulePixels = 5, float degrees = 0, bool inverted = false, byte ground = 120)
    {
        var modules = Modules(text);
        int n = modules.GetLength(0);
        var pixels = new byte[width * height * 4];
        float cx = width / 2f, cy = height / 2f, half = n * modulePixels / 2f;
        float cos = MathF.Cos(degrees * MathF.PI / 180f), sin = MathF.Sin(degrees * MathF.PI / 180f);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Back from the picture into the code's own square.
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float u = (cos * dx) + (sin * dy) + half, v = (-sin * dx) + (cos * dy) + half;
                byte value = ground;
                if (u >= 0 && v >= 0 && u < n * modulePixels && v < n * modulePixels)
                {
                    bool dark = modules[(int)(v / modulePixels), (int)(u / modulePixels)];
                    value = dark != inverted ? (byte)20 : (byte)235;
                }

                int i = ((y * width) + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (value, value, value, 255);
            }
        }

        return pixels;
    }

    /// <summary>A picture with no code: a soft diagonal ramp, so it is not one flat colour.</summary>
    public static byte[] NoCode(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = ((y * width) + x) * 4;
                byte value = (byte)(60 + ((x + y) * 120 / (width + height)));
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (value, (byte)(value / 2), (byte)(255 - value), 255);
            }
        }

        return pixels;
    }

    /// <summary>The pixels of a top-down RGBA picture as the reader takes them: bottom row first.</summary>
    public static Color32[] BottomUp(byte[] rgbaTopDown, int width, int height)
    {
        var result = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int from = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++, from += 4) result[(y * width) + x] = new Color32(rgbaTopDown[from], rgbaTopDown[from + 1], rgbaTopDown[from + 2], rgbaTopDown[from + 3]);
        }

        return result;
    }
}
