using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Rendering;

/// <summary>A perspective camera on a scene object; it looks along the object's forward (+z) axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Width over height of the view; the renderer keeps it in step with the window.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    /// <summary>Near clip distance.</summary>
    public float NearClip { get; set; } = 0.1f;

    /// <summary>Far clip distance.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>The colour the view is cleared to.</summary>
    public Color Background { get; set; } = new(0.08f, 0.1f, 0.14f);

    /// <summary>Cameras with a higher depth draw later; the highest is the main one.</summary>
    public float Depth { get; set; }

    /// <summary>The enabled camera with the highest depth, or null.</summary>
    public static Camera? Main(EngineHost host)
    {
        Camera? best = null;
        // An index loop: a foreach over the read-only list would box its enumerator on every frame's call.
        var cameras = host.Tracked<Camera>().Items;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (best is null || c.Depth > best.Depth) best = c;
        }

        return best;
    }
}
