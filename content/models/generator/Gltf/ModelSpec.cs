using System.Numerics;
using System.Text.Json.Nodes;
using VideoLibrary.Content.Models.Geometry;

namespace VideoLibrary.Content.Models.Gltf;

/// <summary>Everything one GLB file holds, in the order it is written.</summary>
internal sealed class ModelSpec(string name)
{
    public string Name { get; } = name;
    public List<NodeSpec> Nodes { get; } = [];
    public List<MeshSpec> Meshes { get; } = [];
    public List<MaterialSpec> Materials { get; } = [];
    public List<ClipSpec> Clips { get; } = [];

    /// <summary>Free-form values stored on the scene ("extras"), such as the lagoon's sky colour.</summary>
    public JsonObject? Extras { get; set; }

    public NodeSpec AddNode(string name, string? parent, Vector3? translation = null, Quaternion? rotation = null, Vector3? scale = null)
    {
        if (Nodes.Exists(n => n.Name == name)) throw new ArgumentException($"node {name} already exists", nameof(name));
        var node = new NodeSpec(name, parent, translation ?? Vector3.Zero, rotation ?? Quaternion.Identity, scale ?? Vector3.One);
        Nodes.Add(node);
        return node;
    }

    public MaterialSpec Material(string name, Vector3 colour, float roughness = 0.75f, bool doubleSided = false)
    {
        var material = new MaterialSpec(name, colour, roughness, doubleSided);
        Materials.Add(material);
        return material;
    }
}

internal sealed record NodeSpec(string Name, string? Parent, Vector3 Translation, Quaternion Rotation, Vector3 Scale);

internal sealed record MaterialSpec(string Name, Vector3 Colour, float Roughness, bool DoubleSided);

/// <summary>A mesh on a node; skinned when it names joints, which the parts' bone weights index.</summary>
internal sealed class MeshSpec(string name, string node)
{
    public string Name { get; } = name;
    public string Node { get; } = node;
    public List<Part> Parts { get; } = [];
    public List<string> MorphNames { get; } = [];
    public List<string> Joints { get; } = [];
}

/// <summary>An animation clip: keyed node rotations, translations, scales and morph weights.</summary>
internal sealed class ClipSpec(string name)
{
    public string Name { get; } = name;
    public List<(string Node, SortedDictionary<float, Quaternion> Keys)> Rotations { get; } = [];
    public List<(string Node, SortedDictionary<float, Vector3> Keys)> Translations { get; } = [];
    public List<(string Node, SortedDictionary<float, Vector3> Keys)> Scales { get; } = [];
    public List<(string Node, SortedDictionary<float, float[]> Keys)> Weights { get; } = [];
}
