/*
 * Evaluates a cubic Hermite curve through the keys, holding the end values outside them; the keys
 * must be given in ascending At.
 */
namespace VideoLibrary.Content.Models.Geometry;

/// <summary>A smooth curve through keyed values (monotone-free Catmull-Rom), for shape profiles.</summary>
internal sealed class Profile((double At, double Value)[] keys)
{
    public double this[double t]
    {
        get
        {
            if (t <= keys[0].At) return keys[0].Value;
            if (t >= keys[^1].At) return keys[^1].Value;
            int i = 0;
            while (keys[i + 1].At < t) i++;
            var p1 = keys[i];
            var p2 = keys[i + 1];
            double m1 = Slope(i), m2 = Slope(i + 1);
            // s runs from 0 to 1 inside the segment; h scales the slopes because they are per unit
            // of t.
            double h = p2.At - p1.At, s = (t - p1.At) / h;
            double s2 = s * s, s3 = s2 * s;
            return (2 * s3 - 3 * s2 + 1) * p1.Value + (s3 - 2 * s2 + s) * h * m1 + (-2 * s3 + 3 * s2) * p2.Value + (s3 - s2) * h * m2;
        }
    }

    private double Slope(int i)
    {
        // Flat ends join the constant values outside without a kink.
        if (i == 0 || i == keys.Length - 1) return 0;
        return (keys[i + 1].Value - keys[i - 1].Value) / (keys[i + 1].At - keys[i - 1].At);
    }
}
