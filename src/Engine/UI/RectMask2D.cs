using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.UI;

/// <summary>
/// Clips everything below its object to its rectangle (the screen-pixel box around it): nothing
/// outside is drawn or reached by the pointer. A scroll view's viewport carries one.
/// </summary>
public sealed class RectMask2D : Component
{
    /// <summary>The rectangle that clips.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
}
