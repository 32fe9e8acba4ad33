using System.Numerics;
using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Models;

/// <summary>
/// An imported 3D model: its node hierarchy (names made unique among siblings, so every node has one
/// path), the meshes on its nodes with their colours, textures, skins and blend shapes, and its
/// animation clips. <see cref="Instantiate"/> (or an authored object with <c>model:</c>) turns it into
/// scene objects: one object per node under a root object, with a <see cref="SkinnedMeshRenderer"/>
/// on every node that carries a skinned mesh or blend shapes and a <see cref="MeshRenderer"/> on the others.
/// </summary>
public sealed class ModelAsset
{
    internal ModelAsset(string name, IReadOnlyList<Node> nodes, IReadOnlyList<AnimationClip> clips)
    {
        Name = name;
        Nodes = nodes;
        Clips = clips;
    }

    /// <summary>The model's name (its file name without extension).</summary>
    public string Name { get; }

    /// <summary>The nodes, parents before their children (depth first, in the file's order).</summary>
    public IReadOnlyList<Node> Nodes { get; }

    /// <summary>The animation clips, in the file's order.</summary>
    public IReadOnlyList<AnimationClip> Clips { get; }

    /// <summary>The clip named <paramref name="name"/>, or null.</summary>
    public AnimationClip? FindClip(string name) => Clips.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.Ordinal));

    /// <summary>The node at <paramref name="path"/> below the model's root ("Armature/Hips"), or null.</summary>
    public Node? FindNode(string path)
    {
        var trimmed = path.Trim('/');
        return Nodes.FirstOrDefault(n => string.Equals(n.Path, trimmed, StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds the model as scene objects: a root object named after the model under
    /// <paramref name="parent"/> (active, so creation calls run inside), one child object per node.
    /// </summary>
    public SceneObject Instantiate(EngineHost host, Transform? parent = null)
    {
        var root = host.CreateInactiveObject(Name, parent);
        var objects = new SceneObject[Nodes.Count];
        for (int i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            var under = node.Parent < 0 ? root.Transform : objects[node.Parent].Transform;
            var obj = host.CreateInactiveObject(node.Name, under);
            obj.SetActive(true);
            obj.Transform.LocalPosition = node.LocalPosition;
            obj.Transform.LocalRotation = node.LocalRotation;
            obj.Transform.LocalScale = node.LocalScale;
            objects[i] = obj;
        }

        Bind(objects);
        root.SetActive(true);
        return root;
    }

    /// <summary>Which renderer a node gets: none, a plain one, or a skinned one.</summary>
    internal static Type? RendererTypeOf(Node node) => node.Mesh is null ? null : node.NeedsSkinnedRenderer ? typeof(SkinnedMeshRenderer) : typeof(MeshRenderer);

    /// <summary>Fills (adding where missing) the renderers of the node objects, given in <see cref="Nodes"/> order.</summary>
    internal void Bind(IReadOnlyList<SceneObject> objects)
    {
        for (int i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            if (node.Mesh is null) continue;
            var obj = objects[i];
            if (node.NeedsSkinnedRenderer)
            {
                var renderer = obj.GetComponent<SkinnedMeshRenderer>() ?? obj.AddComponent<SkinnedMeshRenderer>();
                renderer.SharedMesh = node.Mesh;
                renderer.Color = node.Color;
                renderer.Texture = node.Texture;
                renderer.Bones = node.Joints.Select(j => objects[j].Transform).ToArray();
                renderer.RootBone = node.Joints.Length > 0 ? objects[node.Joints[0]].Transform : null;
                for (int s = 0; s < node.DefaultWeights.Length && s < renderer.BlendShapeCount; s++) renderer.SetBlendShapeWeight(s, node.DefaultWeights[s]);
            }
            else
            {
                var renderer = obj.GetComponent<MeshRenderer>() ?? obj.AddComponent<MeshRenderer>();
                renderer.Mesh = node.Mesh;
                renderer.Color = node.Color;
                renderer.Texture = node.Texture;
            }
        }
    }

    /// <summary>One node of the model.</summary>
    public sealed class Node
    {
        internal Node(string name, string path, int parent)
        {
            Name = name;
            Path = path;
            Parent = parent;
        }

        /// <summary>The node's name, unique among its siblings.</summary>
        public string Name { get; }

        /// <summary>The names from the model's top node down to this one, separated by '/'.</summary>
        public string Path { get; }

        /// <summary>The parent's index in <see cref="Nodes"/>, or -1 for a top node.</summary>
        public int Parent { get; }

        /// <summary>Position relative to the parent.</summary>
        public Vector3 LocalPosition { get; internal set; }

        /// <summary>Rotation relative to the parent.</summary>
        public Quaternion LocalRotation { get; internal set; } = Quaternion.Identity;

        /// <summary>Scale relative to the parent.</summary>
        public Vector3 LocalScale { get; internal set; } = Vector3.One;

        /// <summary>The node's mesh, or null.</summary>
        public Mesh? Mesh { get; internal set; }

        /// <summary>The colour the renderer gets (the materials' colours are in the mesh's vertex colours).</summary>
        public Color Color { get; internal set; } = Color.White;

        /// <summary>The base-colour texture of the mesh's material, or null.</summary>
        public Texture? Texture { get; internal set; }

        /// <summary>The indices (in <see cref="Nodes"/>) of the skin's joints, in bind-pose order; empty without a skin.</summary>
        public int[] Joints { get; internal set; } = [];

        /// <summary>The blend-shape weights (0 to 100) the model gives the mesh at rest.</summary>
        public float[] DefaultWeights { get; internal set; } = [];

        internal bool NeedsSkinnedRenderer => Mesh is { } m && (m.HasSkin || m.BlendShapeCount > 0);
    }
}
