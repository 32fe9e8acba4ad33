using System.Numerics;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.UI;

/// <summary>
/// A screen-space overlay: the root of a UI tree drawn over the 3D view. A root canvas (one with
/// no canvas above it) drives its own object: its rectangle is the screen in canvas units and its
/// transform maps canvas units to screen pixels (origin bottom-left, y up), so below it world
/// space is screen pixels. Canvases draw in rising <see cref="SortingOrder"/>; a canvas inside
/// another is drawn as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    private RectTransform? _rect;

    /// <summary>Canvases with a higher order draw later, on top, and get the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The canvas's rectangle, added when missing.</summary>
    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Screen pixels per canvas unit, from the <see cref="CanvasScaler"/> on the object (1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = ScreenInfo.Of(Host);
            var scaler = GetComponent<CanvasScaler>();
            return scaler is { Enabled: true } ? scaler.ComputeScale(screen.Width, screen.Height) : 1f;
        }
    }

    /// <summary>The screen size in pixels.</summary>
    public Vector2 PixelSize
    {
        get
        {
            var screen = ScreenInfo.Of(Host);
            return new Vector2(screen.Width, screen.Height);
        }
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size => PixelSize / ScaleFactor;

    /// <summary>Whether no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true }) return false;
            }

            return true;
        }
    }

    /// <summary>A point in canvas units (from the lower-left corner) in screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    /// <summary>A screen point in canvas units (from the lower-left corner).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / ScaleFactor;

    /// <summary>Makes the rectangle and transform of a root canvas match the screen now.</summary>
    internal void UpdateRect()
    {
        if (!IsRootCanvas) return;
        var pixels = PixelSize;
        float scale = ScaleFactor;
        var rect = RectTransform;
        rect.SetLayout(Vector2.Zero, Vector2.Zero, pixels / scale, rect.AnchoredPosition);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        Transform.Rotation = Quaternion.Identity;
        Transform.Position = new Vector3(pixels * 0.5f, 0f);
        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        Transform.LocalScale = new Vector3(
            parentScale.X == 0 ? scale : scale / parentScale.X,
            parentScale.Y == 0 ? scale : scale / parentScale.Y,
            parentScale.Z == 0 ? scale : scale / parentScale.Z);
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        UiUpdater.Of(Host);
        UpdateRect();
    }
}
