using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.UI;

/// <summary>Something drawn in a UI rectangle, and a possible pointer target.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    /// <summary>The colour; its alpha is multiplied by the canvas groups above.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so reach the handlers on it and above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a control's colour transition puts on its target graphic; white when none does.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The rectangle the graphic fills, added when missing.</summary>
    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The root canvas the graphic is drawn on, or null outside any.</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <inheritdoc />
    protected internal override void Awake() => _ = RectTransform;
}
