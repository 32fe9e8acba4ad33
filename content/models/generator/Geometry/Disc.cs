using System.Numerics;

namespace VideoLibrary.Content.Models.Geometry;

/// <summary>A round, upward-facing height field: a centre vertex and rings of vertices that wrap without a seam.</summary>
internal static class Disc
{
    /// <summary>
    /// Rings from the centre out to the radius; height(x, z, ring fraction) lifts each vertex.
    /// Rings are spaced by the spacing exponent (above 1: closer together near the centre).
    /// The parameters are (angle fraction, ring fraction).
    /// </summary>
    public static Part Build(float radius, int rings, int segments, Func<double, double, double, double> height, string material, double spacing = 1)
    {
        var part = new Part();
        part.AddVertex(new Vector3(0, (float)height(0, 0, 0), 0), Vector2.Zero);
        var grid = new int[rings, segments];
        for (int j = 0; j < rings; j++)
        {
            double f = (j + 1.0) / rings;
            double r = radius * Math.Pow(f, spacing);
            for (int i = 0; i < segments; i++)
            {
                double a = 2 * Math.PI * i / segments;
                double x = Math.Cos(a) * r, z = Math.Sin(a) * r;
                grid[j, i] = part.AddVertex(new Vector3((float)x, (float)height(x, z, f), (float)z), new Vector2((float)i / segments, (float)f));
            }
        }
        for (int i = 0; i < segments; i++)
        {
            int n = (i + 1) % segments;
            part.AddTriangle(0, grid[0, n], grid[0, i], material);
            for (int j = 0; j < rings - 1; j++)
            {
                int a = grid[j, i], b = grid[j, n], c = grid[j + 1, n], d = grid[j + 1, i];
                part.AddTriangle(a, b, c, material);
                part.AddTriangle(a, c, d, material);
            }
        }
        // Upward faces: flip if the winding came out facing down.
        var first = part.Positions;
        var normal = Vector3.Cross(first[part.Indices[1]] - first[part.Indices[0]], first[part.Indices[2]] - first[part.Indices[0]]);
        if (normal.Y < 0) part.FlipWinding();
        return part;
    }
}
