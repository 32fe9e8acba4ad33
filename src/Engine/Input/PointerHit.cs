using System.Numerics;
using VideoLibrary.Engine.Physics;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Input;

/// <summary>What lies under a screen point: a UI graphic, or else a 3D collider, or nothing.</summary>
public readonly record struct PointerHit
{
    /// <summary>The object hit, or null when nothing is under the point.</summary>
    public SceneObject? Target { get; init; }

    /// <summary>The graphic hit when the target is UI.</summary>
    public Graphic? Graphic { get; init; }

    /// <summary>The collider hit when the target is a 3D object.</summary>
    public Collider? Collider { get; init; }

    /// <summary>The screen point, in pixels.</summary>
    public Vector2 ScreenPosition { get; init; }

    /// <summary>The world point hit; for UI the point on the canvas (pixels for an overlay canvas).</summary>
    public Vector3 WorldPosition { get; init; }

    /// <summary>Distance along the camera ray for a collider; 0 for UI.</summary>
    public float Distance { get; init; }

    /// <summary>Whether anything was hit.</summary>
    public bool IsValid => Target is not null;

    /// <summary>Whether the hit is a UI graphic.</summary>
    public bool IsUi => Graphic is not null;
}
