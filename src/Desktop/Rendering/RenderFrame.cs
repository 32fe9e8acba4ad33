using System.Numerics;
using VideoLibrary.Engine.Rendering;
using Color = VideoLibrary.Engine.Rendering.Color;
using Texture = VideoLibrary.Engine.UI.Texture;

namespace VideoLibrary.Desktop.Rendering;

/// <summary>
/// What one frame shows, in the engine's left-handed coordinates (x right, y up, z forward):
/// meshes with world matrices and colours seen by one camera, then text over them.
/// The producer refills the same instance every frame so drawing allocates nothing.
/// </summary>
public sealed class RenderFrame
{
    /// <summary>The camera the meshes are seen by.</summary>
    public View Camera { get; set; } = new(new Vector3(0, 0, -5), Quaternion.Identity, 60f, 0.1f, 1000f, new Color(0.08f, 0.1f, 0.14f));

    /// <summary>The direction the light travels in, in world space; the renderer normalises it.</summary>
    public Vector3 LightDirection { get; set; } = new(-0.4f, -1f, 0.6f);

    /// <summary>The share of a surface's colour it keeps where the light does not reach, from 0 to 1.</summary>
    public float Ambient { get; set; } = 0.35f;

    /// <summary>The meshes, drawn in this order with depth testing.</summary>
    public List<MeshItem> Meshes { get; } = new();

    /// <summary>The skinned and blend-shape meshes, drawn after <see cref="Meshes"/>.</summary>
    public List<SkinnedItem> Skinned { get; } = new();

    /// <summary>Distance fog; off by default.</summary>
    public FogSettings Fog { get; set; }

    /// <summary>The post pass over the 3D view, or null for none (a weight of 0 draws none either).</summary>
    public PostSettings? Post { get; set; }

    /// <summary>Text drawn over the 3D view, in this order.</summary>
    public List<TextItem> Texts { get; } = new();

    /// <summary>Drawing done over the 3D view before the texts (the app's canvases); null for none.</summary>
    public Action? Overlay { get; set; }

    /// <summary>Whether the overlay hides the whole window this frame, so the 3D view and its post pass are not drawn.</summary>
    public bool SceneCovered { get; set; }

    /// <summary>
    /// The part of the window an opaque piece of the overlay hides, in window fractions from the top
    /// left, or null: the 3D view and its post pass may leave it undrawn.
    /// </summary>
    public Area? Covered { get; set; }

    /// <summary>Files this frame is to be saved to once drawn (an input script's screenshots).</summary>
    public List<string> Screenshots { get; } = new();

    /// <summary>Empties the lists for the next frame (the camera and light stay).</summary>
    public void Clear()
    {
        Meshes.Clear();
        Skinned.Clear();
        Texts.Clear();
        Screenshots.Clear();
        SceneCovered = false;
        Covered = null;
    }

    /// <summary>A perspective camera: world position and rotation (it looks along its +z axis), vertical field of view in degrees, clip distances and the colour the view is cleared to.</summary>
    public readonly record struct View(Vector3 Position, Quaternion Rotation, float FieldOfView, float NearClip, float FarClip, Color Background);

    /// <summary>A mesh drawn at a world matrix (System.Numerics row-vector convention, as the engine's transforms give it) in a colour, with its vertex colours and an optional texture.</summary>
    public readonly record struct MeshItem(Mesh Mesh, Matrix4x4 LocalToWorld, Color Color, Texture? Texture = null);

    /// <summary>A skinned or blend-shape mesh: the renderer gives its weights, bones and changed vertices; <paramref name="LocalToWorld"/> places a mesh without a skin.</summary>
    public readonly record struct SkinnedItem(SkinnedMeshRenderer Renderer, Matrix4x4 LocalToWorld);

    /// <summary>Linear fog by distance from the camera, from none at <paramref name="Start"/> to full at <paramref name="End"/>.</summary>
    public readonly record struct FogSettings(bool Enabled, Color Color, float Start, float End);

    /// <summary>The post pass: a colour grade, vignette and soft bloom, all scaled by <paramref name="Weight"/> (0 to 1).</summary>
    public readonly record struct PostSettings(float Weight, float Saturation, float Contrast, Color Tint, float Vignette, float Bloom);

    /// <summary>A rectangle of the window in fractions of its width and height (0 to 1), from its top-left corner.</summary>
    public readonly record struct Area(float X, float Y, float Width, float Height);

    /// <summary>A line of text; <paramref name="Position"/> is its top-left corner in window pixels from the top-left of the window, <paramref name="Size"/> its height in pixels.</summary>
    public readonly record struct TextItem(string Text, Vector2 Position, float Size, Color Color);
}
