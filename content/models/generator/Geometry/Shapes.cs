using System.Numerics;

namespace VideoLibrary.Content.Models.Geometry;

/// <summary>
/// Smooth shapes built on parameter grids. Closed shapes are spheres mapped through a surface
/// function (u around, v from the bottom pole to the top pole), so they have one vertex per pole,
/// a shared seam and no cracks; their triangles are turned to face outwards.
/// </summary>
internal static class Shapes
{
    /// <summary>A closed shape: surface(u, v) with u in [0, 1) around and v in [0, 1] pole to pole.</summary>
    public static Part Closed(Func<double, double, Vector3> surface, int around, int along, string material)
    {
        var part = new Part();
        int bottom = part.AddVertex(surface(0, 0), new Vector2(0, 0));
        var rows = new int[along - 1, around];
        for (int j = 1; j < along; j++)
        {
            double v = (double)j / along;
            for (int i = 0; i < around; i++)
            {
                double u = (double)i / around;
                rows[j - 1, i] = part.AddVertex(surface(u, v), new Vector2((float)u, (float)v));
            }
        }
        int top = part.AddVertex(surface(0, 1), new Vector2(0, 1));
        for (int i = 0; i < around; i++)
        {
            int n = (i + 1) % around;
            part.AddTriangle(bottom, rows[0, n], rows[0, i], material);
            for (int j = 0; j < along - 2; j++)
            {
                int a = rows[j, i], b = rows[j, n], c = rows[j + 1, n], d = rows[j + 1, i];
                part.AddTriangle(a, b, c, material);
                part.AddTriangle(a, c, d, material);
            }
            part.AddTriangle(top, rows[along - 2, i], rows[along - 2, n], material);
        }
        if (part.SignedVolume() < 0) part.FlipWinding();
        return part;
    }

    /// <summary>An open sheet: surface(u, v) over [0, 1] x [0, 1]; its front is the side the cross product du x dv points to.</summary>
    public static Part Sheet(Func<double, double, Vector3> surface, int nu, int nv, string material, bool flip = false)
    {
        var part = new Part();
        var grid = new int[nu + 1, nv + 1];
        for (int j = 0; j <= nv; j++)
            for (int i = 0; i <= nu; i++)
            {
                double u = (double)i / nu, v = (double)j / nv;
                grid[i, j] = part.AddVertex(surface(u, v), new Vector2((float)u, (float)v));
            }
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                int a = grid[i, j], b = grid[i + 1, j], c = grid[i + 1, j + 1], d = grid[i, j + 1];
                if (flip)
                {
                    part.AddTriangle(a, c, b, material);
                    part.AddTriangle(a, d, c, material);
                }
                else
                {
                    part.AddTriangle(a, b, c, material);
                    part.AddTriangle(a, c, d, material);
                }
            }
        return part;
    }

    /// <summary>
    /// A rounded blob: a superellipsoid with its poles on the orientation's local y axis.
    /// An exponent of 2 is an ellipsoid; larger ones are boxier, up to capsule-like at 3 or 4.
    /// </summary>
    public static Part Blob(Vector3 centre, Vector3 radii, Quaternion orientation, string material,
        int around = 32, int along = 20, double exponent = 2)
    {
        return Closed((u, v) =>
        {
            var local = UnitSuper(u, v, exponent);
            return centre + Vector3.Transform(local * radii, orientation);
        }, around, along, material);
    }

    /// <summary>
    /// A rounded tube from a to b whose radius follows the profile over t = 0 (at a) to 1 (at b),
    /// closed by half-sphere caps of the end radii. The cross-section is squashed by the flatten
    /// factor along the side axis (1 = round).
    /// </summary>
    public static Part Tube(Vector3 a, Vector3 b, Func<double, double> radius, string material,
        int around = 24, int along = 24, double flatten = 1, Vector3? sideHint = null, double capShare = 0.2)
    {
        var axis = b - a;
        float length = axis.Length();
        var dir = axis / length;
        var side = Orthogonal(dir, sideHint ?? Vector3.UnitZ);
        var side2 = Vector3.Cross(dir, side);
        double r0 = radius(0), r1 = radius(1);
        return Closed((u, v) =>
        {
            double ring, d;
            if (v < capShare)
            {
                double angle = v / capShare * Math.PI / 2;
                ring = r0 * Math.Sin(angle);
                d = -r0 * Math.Cos(angle);
            }
            else if (v > 1 - capShare)
            {
                double angle = (1 - v) / capShare * Math.PI / 2;
                ring = r1 * Math.Sin(angle);
                d = length + r1 * Math.Cos(angle);
            }
            else
            {
                double t = (v - capShare) / (1 - 2 * capShare);
                ring = radius(t);
                d = t * length;
            }
            double phi = 2 * Math.PI * u;
            return a + dir * (float)d
                + side * (float)(Math.Cos(phi) * ring * flatten)
                + side2 * (float)(Math.Sin(phi) * ring);
        }, around, along, material);
    }

    /// <summary>A ring around y: major radius, tube radius, the tube's height squashed by the factor.</summary>
    public static Part Torus(float major, float minor, float squash, int around, int tube, string material)
    {
        var part = new Part();
        var grid = new int[around, tube];
        for (int i = 0; i < around; i++)
            for (int j = 0; j < tube; j++)
            {
                double phi = 2 * Math.PI * i / around, theta = 2 * Math.PI * j / tube;
                double r = major + minor * Math.Cos(theta);
                grid[i, j] = part.AddVertex(new Vector3((float)(Math.Cos(phi) * r), (float)(minor * squash * Math.Sin(theta)), (float)(Math.Sin(phi) * r)),
                    new Vector2((float)i / around, (float)j / tube));
            }
        for (int i = 0; i < around; i++)
            for (int j = 0; j < tube; j++)
            {
                int a = grid[i, j], b = grid[(i + 1) % around, j], c = grid[(i + 1) % around, (j + 1) % tube], d = grid[i, (j + 1) % tube];
                part.AddTriangle(a, c, b, material);
                part.AddTriangle(a, d, c, material);
            }
        return part;
    }

    /// <summary>A point of the unit superellipsoid with poles on y.</summary>
    public static Vector3 UnitSuper(double u, double v, double exponent)
    {
        double theta = Math.PI * v;
        double c = -Math.Cos(theta), s = Math.Sin(theta);
        double e = 2 / exponent;
        double y = Math.Sign(c) * Math.Pow(Math.Abs(c), e);
        double ring = Math.Pow(Math.Abs(s), e);
        double phi = 2 * Math.PI * u;
        double cp = Math.Cos(phi), sp = Math.Sin(phi);
        double x = Math.Sign(cp) * Math.Pow(Math.Abs(cp), e) * ring;
        double z = Math.Sign(sp) * Math.Pow(Math.Abs(sp), e) * ring;
        return new Vector3((float)x, (float)y, (float)z);
    }

    /// <summary>The part of the hint at right angles to the direction, normalised.</summary>
    public static Vector3 Orthogonal(Vector3 dir, Vector3 hint)
    {
        var o = hint - dir * Vector3.Dot(hint, dir);
        if (o.LengthSquared() < 1e-8f) o = Vector3.Cross(dir, Vector3.UnitX);
        if (o.LengthSquared() < 1e-8f) o = Vector3.Cross(dir, Vector3.UnitY);
        return Vector3.Normalize(o);
    }

    /// <summary>Rotation that turns local y onto the direction, local z towards the hint.</summary>
    public static Quaternion AlongY(Vector3 dir, Vector3 zHint)
    {
        var y = Vector3.Normalize(dir);
        var z = Orthogonal(y, zHint);
        var x = Vector3.Cross(y, z);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static double SmoothStep(double edge0, double edge1, double x)
    {
        double t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
