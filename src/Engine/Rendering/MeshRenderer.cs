using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Rendering;

/// <summary>Draws a mesh at its object's world transform in its colour (times the mesh's vertex colours and the texture).</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The mesh to draw; nothing is drawn without one.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The surface colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The base-colour texture, or null.</summary>
    public Texture? Texture { get; set; }
}
