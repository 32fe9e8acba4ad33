using System.Numerics;

namespace VideoLibrary.Desktop.Rendering;

/// <summary>
/// Which meshes the camera can see, by bounding spheres in the engine's coordinates: a sphere wholly
/// outside one of the view's six planes is not drawn. Every sphere here holds all of its mesh's
/// vertices as they are drawn (skinned and blend-shaped), so leaving one out never changes the picture.
/// </summary>
public static class ViewCulling
{
    /// <summary>Whether any of the sphere lies inside the view of <paramref name="view"/> at <paramref name="aspect"/> (width / height).</summary>
    public static bool Visible(in RenderFrame.View view, float aspect, Vector3 centre, float radius)
    {
        if (!float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z)) return true;
        // In the camera's axes: x right, y up, z along its view.
        var p = Vector3.Transform(centre - view.Position, Quaternion.Conjugate(view.Rotation));
        if (p.Z + radius < view.NearClip || p.Z - radius > view.FarClip) return false;
        float tanV = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        float tanH = tanV * aspect;
        // A side plane through the eye with the normal (1, 0, -tan) (and its mirror images), normalised.
        float h = 1f / MathF.Sqrt(1f + tanH * tanH), v = 1f / MathF.Sqrt(1f + tanV * tanV);
        if ((p.X - p.Z * tanH) * h > radius || (-p.X - p.Z * tanH) * h > radius) return false;
        if ((p.Y - p.Z * tanV) * v > radius || (-p.Y - p.Z * tanV) * v > radius) return false;
        return true;
    }

    /// <summary>
    /// Whether the whole sphere lies in the part of the view behind a screen rectangle (<paramref name="left"/>,
    /// <paramref name="top"/>, <paramref name="right"/>, <paramref name="bottom"/> as shares of the view's width and
    /// height, top down): inside the four planes through the eye and the rectangle's edges, so every pixel it
    /// could reach is one of the rectangle's.
    /// </summary>
    public static bool Behind(in RenderFrame.View view, float aspect, Vector3 centre, float radius, float left, float top, float right, float bottom)
    {
        if (!float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z)) return false;
        var p = Vector3.Transform(centre - view.Position, Quaternion.Conjugate(view.Rotation));
        float tanV = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        float tanH = tanV * aspect;
        // The edges' slopes in the camera's axes: x = t z on a side edge, y = t z on a top or bottom one.
        float tl = (2f * left - 1f) * tanH, tr = (2f * right - 1f) * tanH;
        float tt = (1f - 2f * top) * tanV, tb = (1f - 2f * bottom) * tanV;
        return (p.X - tl * p.Z) / MathF.Sqrt(1f + tl * tl) >= radius
            && (tr * p.Z - p.X) / MathF.Sqrt(1f + tr * tr) >= radius
            && (p.Y - tb * p.Z) / MathF.Sqrt(1f + tb * tb) >= radius
            && (tt * p.Z - p.Y) / MathF.Sqrt(1f + tt * tt) >= radius;
    }

    /// <summary>The sphere around the points of the sphere (<paramref name="centre"/>, <paramref name="radius"/>) moved by <paramref name="matrix"/> (row vectors).</summary>
    public static (Vector3 Centre, float Radius) Transform(in Matrix4x4 matrix, Vector3 centre, float radius) =>
        (Vector3.Transform(centre, matrix), radius * Stretch(matrix));

    /// <summary>
    /// A sphere around every vertex of a skinned mesh whose rest-pose vertices lie in the sphere
    /// (<paramref name="centre"/>, <paramref name="radius"/>): each vertex is a weighted mean of its
    /// bones' matrices applied to it, so it lies within the spheres the bones move the rest sphere to,
    /// and this one holds them all.
    /// </summary>
    public static (Vector3 Centre, float Radius) Skinned(ReadOnlySpan<Matrix4x4> bones, Vector3 centre, float radius)
    {
        if (bones.Length == 0) return (centre, radius);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < bones.Length; i++)
        {
            var c = Vector3.Transform(centre, bones[i]);
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }

        var middle = (min + max) * 0.5f;
        float reach = 0f;
        for (int i = 0; i < bones.Length; i++)
        {
            var c = Vector3.Transform(centre, bones[i]);
            reach = MathF.Max(reach, Vector3.Distance(c, middle) + radius * Stretch(bones[i]));
        }

        return (middle, reach);
    }

    /// <summary>The sphere around an axis-aligned box.</summary>
    public static (Vector3 Centre, float Radius) AroundBox(Vector3 min, Vector3 max) => ((min + max) * 0.5f, Vector3.Distance(min, max) * 0.5f);

    // At most how much the matrix's 3 x 3 part lengthens a vector: with orthogonal rows (a turn after
    // a scale per axis) or orthogonal columns (a scale after a turn) its longest row or column, else
    // the Frobenius norm, which bounds the largest stretch whatever the shear. Rows a hair from
    // orthogonal (the slack) stretch a hair more than the longest (Gershgorin), hence the margin.
    private static float Stretch(in Matrix4x4 m)
    {
        var r1 = new Vector3(m.M11, m.M12, m.M13);
        var r2 = new Vector3(m.M21, m.M22, m.M23);
        var r3 = new Vector3(m.M31, m.M32, m.M33);
        float l1 = r1.LengthSquared(), l2 = r2.LengthSquared(), l3 = r3.LengthSquared();
        float all = l1 + l2 + l3;
        const float Slack = 1e-4f;
        if (Orthogonal(r1, r2, r3, all * Slack)) return MathF.Sqrt(MathF.Max(l1, MathF.Max(l2, l3))) * (1f + 10 * Slack);
        var c1 = new Vector3(m.M11, m.M21, m.M31);
        var c2 = new Vector3(m.M12, m.M22, m.M32);
        var c3 = new Vector3(m.M13, m.M23, m.M33);
        if (Orthogonal(c1, c2, c3, all * Slack))
        {
            return MathF.Sqrt(MathF.Max(c1.LengthSquared(), MathF.Max(c2.LengthSquared(), c3.LengthSquared()))) * (1f + 10 * Slack);
        }

        return MathF.Sqrt(all);
    }

    private static bool Orthogonal(Vector3 a, Vector3 b, Vector3 c, float tolerance) =>
        MathF.Abs(Vector3.Dot(a, b)) <= tolerance && MathF.Abs(Vector3.Dot(a, c)) <= tolerance && MathF.Abs(Vector3.Dot(b, c)) <= tolerance;
}
