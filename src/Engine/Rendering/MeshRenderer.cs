using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Rendering;

/// <summary>Draws a mesh at its object's world transform in one colour.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The mesh to draw; nothing is drawn without one.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The surface colour.</summary>
    public Color Color { get; set; } = Color.White;
}
