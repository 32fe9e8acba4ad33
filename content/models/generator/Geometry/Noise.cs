namespace VideoLibrary.Content.Models.Geometry;

/// <summary>Smooth value noise from an integer hash: the same inputs give the same shape on every run.</summary>
internal static class Noise
{
    private static double Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177 + seed * 951274213);
            h = (h ^ (h >> 13)) * 1274126177;
            h ^= h >> 16;
            return h / (double)uint.MaxValue * 2 - 1;
        }
    }

    /// <summary>Noise in [-1, 1] with features about one unit apart.</summary>
    public static double At(double x, double y, double z, int seed)
    {
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y), z0 = (int)Math.Floor(z);
        double fx = Fade(x - x0), fy = Fade(y - y0), fz = Fade(z - z0);
        double Lerp(double a, double b, double t) => a + (b - a) * t;
        double C(int dx, int dy, int dz) => Hash(x0 + dx, y0 + dy, z0 + dz, seed);
        return Lerp(
            Lerp(Lerp(C(0, 0, 0), C(1, 0, 0), fx), Lerp(C(0, 1, 0), C(1, 1, 0), fx), fy),
            Lerp(Lerp(C(0, 0, 1), C(1, 0, 1), fx), Lerp(C(0, 1, 1), C(1, 1, 1), fx), fy), fz);
    }

    /// <summary>A random value in [0, 1) picked by an index and a seed.</summary>
    public static double Pick(int index, int seed) => (Hash(index, 17, 3, seed) + 1) / 2 * 0.999999;

    private static double Fade(double t) => t * t * t * (t * (t * 6 - 15) + 10);
}
