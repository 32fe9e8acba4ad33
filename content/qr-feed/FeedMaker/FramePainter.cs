using QRCoder;

namespace VideoLibrary.QrFeed;

/// <summary>
/// Paints one frame: a desk (soft light from the top left, a wood-like grain, a mug and a pen) and, when
/// the segment has a code, a white card held a little off centre that sways slowly, with the code on it.
/// Deterministic: the same segment and frame give the same pixels.
/// </summary>
public sealed class FramePainter
{
    private readonly int _width;
    private readonly int _height;
    private readonly byte[] _desk;
    private readonly byte[] _blurScratch;
    private readonly Dictionary<string, bool[,]> _codes = new();

    public FramePainter(int width, int height)
    {
        _width = width;
        _height = height;
        _desk = new byte[width * height * 3];
        _blurScratch = new byte[width * height * 3];
    }

    public void Paint(FeedDescription.Segment segment, int segmentIndex, int frame, int frames, byte[] rgb)
    {
        PaintDesk(segment.Scene, frame, rgb);
        if (segment.Text is { } text)
        {
            var modules = Modules(text);
            // A hand holds the card: it drifts a few pixels and turns a degree or two over the segment.
            float t = frame / (float)Math.Max(1, frames - 1);
            float sway = MathF.Sin((t * MathF.PI * 2) + segmentIndex);
            PaintCard(rgb, modules, segment.Degrees + (1.5f * sway), (_width / 2f) + (4 * sway), (_height / 2f) - (3 * sway), segment.Inverted);
        }

        if (segment.Blur > 0) BoxBlur(rgb, segment.Blur);
        if (segment.Noise > 0) AddNoise(rgb, segment.Noise, (segmentIndex * 7919) + frame);
    }

    public static void WritePpm(string path, byte[] rgb, int width, int height)
    {
        using var file = File.Create(path);
        file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{width} {height}\n255\n"));
        file.Write(rgb);
    }

    private bool[,] Modules(string text)
    {
        if (_codes.TryGetValue(text, out var cached)) return cached;
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        int n = data.ModuleMatrix.Count;
        var modules = new bool[n, n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++) modules[y, x] = data.ModuleMatrix[y][x];
        }

        _codes[text] = modules;
        return modules;
    }

    private void PaintDesk(int scene, int frame, byte[] rgb)
    {
        // Two desks: warm wood, and a cooler grey one.
        (float r, float g, float b) = scene == 0 ? (150f, 108f, 72f) : (96f, 104f, 116f);
        for (int y = 0; y < _height; y++)
        {
            for (int x = 0; x < _width; x++)
            {
                float light = 1.15f - (0.45f * ((x / (float)_width * 0.6f) + (y / (float)_height * 0.4f)));
                float grain = 0.06f * MathF.Sin((y * 0.9f) + (MathF.Sin(x * 0.013f) * 6f)) + (0.03f * MathF.Sin(x * 0.21f + y * 0.05f));
                float k = light * (1 + grain);
                int i = ((y * _width) + x) * 3;
                rgb[i] = Clamp(r * k);
                rgb[i + 1] = Clamp(g * k);
                rgb[i + 2] = Clamp(b * k);
            }
        }

        // A mug at the left and a pen at the right, so the frame is never a bare gradient.
        Disc(rgb, 92, 270, 52, (200, 60, 50));
        Disc(rgb, 92, 270, 34, (90, 30, 25));
        for (int k = 0; k < 150; k++) Disc(rgb, 470 + k, 300 - (k / 3), 4, (30, 60, 150));
        _ = frame;
    }

    private void PaintCard(byte[] rgb, bool[,] modules, float degrees, float cx, float cy, bool inverted)
    {
        int n = modules.GetLength(0);
        const float Module = 5f;
        const float Margin = 6f;
        float half = (n * Module / 2f) + Margin;
        float cos = MathF.Cos(degrees * MathF.PI / 180f), sin = MathF.Sin(degrees * MathF.PI / 180f);
        int reach = (int)MathF.Ceiling(half * 1.5f) + 6;
        for (int y = Math.Max(0, (int)cy - reach); y < Math.Min(_height, (int)cy + reach); y++)
        {
            for (int x = Math.Max(0, (int)cx - reach); x < Math.Min(_width, (int)cx + reach); x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float u = (cos * dx) + (sin * dy), v = (-sin * dx) + (cos * dy);
                int i = ((y * _width) + x) * 3;
                // The card's shadow falls down and right of it.
                float su = (cos * (dx - 5)) + (sin * (dy - 6)), sv = (-sin * (dx - 5)) + (cos * (dy - 6));
                if (MathF.Abs(u) > half || MathF.Abs(v) > half)
                {
                    if (MathF.Abs(su) <= half && MathF.Abs(sv) <= half)
                    {
                        for (int c = 0; c < 3; c++) rgb[i + c] = (byte)(rgb[i + c] * 0.55f);
                    }

                    continue;
                }

                float mu = u + half - Margin, mv = v + half - Margin;
                bool dark = false;
                if (mu >= 0 && mv >= 0 && mu < n * Module && mv < n * Module) dark = modules[(int)(mv / Module), (int)(mu / Module)];
                if (inverted) dark = !dark;
                // Paper is not pure white, ink not pure black, and the light falls off across the card.
                float shade = 1f - (0.08f * ((u + half) / (2 * half)));
                byte value = Clamp((dark ? 28 : 238) * shade);
                rgb[i] = value;
                rgb[i + 1] = value;
                rgb[i + 2] = Clamp(value * 0.97f);
            }
        }
    }

    private void Disc(byte[] rgb, int cx, int cy, int radius, (byte R, byte G, byte B) colour)
    {
        for (int y = Math.Max(0, cy - radius); y < Math.Min(_height, cy + radius + 1); y++)
        {
            for (int x = Math.Max(0, cx - radius); x < Math.Min(_width, cx + radius + 1); x++)
            {
                if (((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) > radius * radius) continue;
                int i = ((y * _width) + x) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = colour;
            }
        }
    }

    private void BoxBlur(byte[] rgb, int radius)
    {
        // Horizontal into the scratch, then vertical back.
        int w = _width, h = _height, span = (2 * radius) + 1;
        for (int y = 0; y < h; y++)
        {
            for (int c = 0; c < 3; c++)
            {
                for (int x = 0; x < w; x++)
                {
                    int sum = 0;
                    for (int k = -radius; k <= radius; k++) sum += rgb[((y * w) + Math.Clamp(x + k, 0, w - 1)) * 3 + c];
                    _blurScratch[((y * w) + x) * 3 + c] = (byte)(sum / span);
                }
            }
        }

        for (int x = 0; x < w; x++)
        {
            for (int c = 0; c < 3; c++)
            {
                for (int y = 0; y < h; y++)
                {
                    int sum = 0;
                    for (int k = -radius; k <= radius; k++) sum += _blurScratch[((Math.Clamp(y + k, 0, h - 1) * w) + x) * 3 + c];
                    rgb[((y * w) + x) * 3 + c] = (byte)(sum / span);
                }
            }
        }
    }

    private static void AddNoise(byte[] rgb, int amount, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < rgb.Length; i++) rgb[i] = Clamp(rgb[i] + random.Next(-amount, amount + 1));
    }

    private static byte Clamp(float value) => (byte)Math.Clamp((int)value, 0, 255);
}
