/*
 * Locates a time among an animation channel's key times and blends cubically between two keys.
 * Find gives the two key indices, the fraction and the gap in time; the Hermite overloads apply
 * one formula to floats and vectors.
 */
using System.Numerics;

namespace VideoLibrary.Engine.Animation;

/// <summary>Finding the keys around a time and the cubic Hermite blend between them.</summary>
internal static class KeySearch
{
    /// <summary>The keys before and after <paramref name="time"/>, the fraction between them and the time between them.</summary>
    public static (int A, int B, float U, float Dt) Find(float[] times, float time)
    {
        int last = times.Length - 1;
        // Times before the first key, and arrays with fewer than two keys, give index 0 for both
        // keys, so an empty array still yields index 0.
        if (last <= 0 || time <= times[0]) return (0, 0, 0f, 0f);
        if (time >= times[last]) return (last, last, 0f, 0f);
        int lo = 0, hi = last;
        // Keeps times[lo] <= time < times[hi]. With keys 0, 1, 3 and time 1.5 it ends at (1, 2)
        // with U 0.25 and Dt 2.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }

        float dt = times[hi] - times[lo];
        return (lo, hi, dt > 0 ? (time - times[lo]) / dt : 0f, dt);
    }

    /// <summary>
    /// Tangents are per unit of t, so slopes per second need scaling by the key gap first. At t =
    /// 0.5 the weights are 0.5, 0.125, 0.5 and -0.125.
    /// </summary>
    public static float Hermite(float p0, float m0, float p1, float m1, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * p0 + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * p1 + (t3 - t2) * m1;
    }

    public static Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * p0 + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * p1 + (t3 - t2) * m1;
    }

    public static Vector4 Hermite(Vector4 p0, Vector4 m0, Vector4 p1, Vector4 m1, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * p0 + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * p1 + (t3 - t2) * m1;
    }
}
