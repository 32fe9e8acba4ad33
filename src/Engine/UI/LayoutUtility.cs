/*
 * Reduces the sizes that an object's layout components report to one number per axis, each getter
 * running a fresh scan through Read, so nothing is cached between calls.
 */
namespace VideoLibrary.Engine.UI;

/// <summary>Reads the layout sizes of a rectangle's object: an enabled <see cref="LayoutElement"/> value wins, else the largest of the other layout components.</summary>
internal static class LayoutUtility
{
    private enum Size
    {
        Min,
        Preferred,
        Flexible,
    }

    public static bool IsIgnored(RectTransform rect) => rect.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };

    public static float GetMin(RectTransform rect, RectAxis axis) => Read(rect, axis, Size.Min, 0f);

    /// <summary>
    /// Raised to the minimum, so a minimum of 120 with a preferred size of 80 gives 120.
    /// </summary>
    public static float GetPreferred(RectTransform rect, RectAxis axis) => MathF.Max(GetMin(rect, axis), Read(rect, axis, Size.Preferred, 0f));

    public static float GetFlexible(RectTransform rect, RectAxis axis) => Read(rect, axis, Size.Flexible, 0f);

    private static float Read(RectTransform rect, RectAxis axis, Size size, float fallback)
    {
        float best = -1f;
        var components = rect.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !components[i].IsActiveAndEnabled) continue;
            float v = (axis, size) switch
            {
                (RectAxis.Horizontal, Size.Min) => element.MinWidth,
                (RectAxis.Horizontal, Size.Preferred) => element.PreferredWidth,
                (RectAxis.Horizontal, _) => element.FlexibleWidth,
                (_, Size.Min) => element.MinHeight,
                (_, Size.Preferred) => element.PreferredHeight,
                _ => element.FlexibleHeight,
            };
            // Only negatives are skipped; zero is a real answer and can win.
            if (v < 0) continue;
            // Returning here drops any larger value found earlier: a group reporting 300 loses to
            // an element set to 50.
            if (element is LayoutElement) return v;
            best = MathF.Max(best, v);
        }

        // Still -1 when no component gave a size, which callers must not receive as a length.
        return best >= 0 ? best : fallback;
    }
}
