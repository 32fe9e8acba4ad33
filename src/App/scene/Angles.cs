using System.Numerics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>Angle helpers shared by the scene's components.</summary>
internal static class Angles
{
    /// <summary>The angle in degrees between two vectors; 0 when either is (nearly) of zero length.</summary>
    public static float Between(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f)) * Rotations.Rad2Deg;
    }
}
