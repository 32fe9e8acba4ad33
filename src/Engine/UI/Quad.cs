using System.Numerics;

namespace VideoLibrary.Engine.UI;

/// <summary>The four corners of a UI rectangle after its transforms, in screen pixels (origin bottom-left, y up).</summary>
/// <param name="BottomLeft">The corner at the rectangle's minimum.</param>
/// <param name="TopLeft">The corner above it.</param>
/// <param name="TopRight">The corner at the rectangle's maximum.</param>
/// <param name="BottomRight">The corner below it.</param>
public readonly record struct Quad(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight)
{
    /// <summary>The smallest axis-aligned rectangle holding all four corners.</summary>
    public Rect Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(BottomLeft, TopLeft), Vector2.Min(TopRight, BottomRight));
            var max = Vector2.Max(Vector2.Max(BottomLeft, TopLeft), Vector2.Max(TopRight, BottomRight));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The corners of <paramref name="rect"/> (in a node's local space) through <paramref name="localToScreen"/>.</summary>
    public static Quad FromRect(Rect rect, Matrix4x4 localToScreen)
    {
        static Vector2 P(float x, float y, Matrix4x4 m)
        {
            var v = Vector3.Transform(new Vector3(x, y, 0), m);
            return new Vector2(v.X, v.Y);
        }

        return new Quad(
            P(rect.XMin, rect.YMin, localToScreen),
            P(rect.XMin, rect.YMax, localToScreen),
            P(rect.XMax, rect.YMax, localToScreen),
            P(rect.XMax, rect.YMin, localToScreen));
    }
}
