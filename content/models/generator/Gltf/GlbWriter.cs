/*
 * Serialises a ModelSpec into the bytes of a GLB file by building a SharpGLTF document. Write adds
 * the nodes and materials first and keeps them in dictionaries by name, because the meshes, skins
 * and clips that follow refer to them by name. WriteMesh gathers the triangles of a mesh's parts
 * by material and makes one primitive for each. The small helpers at the end pack vertex and index
 * lists into little-endian buffers and wrap them in accessors that the primitives point to.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using VideoLibrary.Content.Models.Geometry;

namespace VideoLibrary.Content.Models.Gltf;

/// <summary>Turns a model description into a GLB file through SharpGLTF's document model.</summary>
internal static class GlbWriter
{
    /// <summary>
    /// The steps depend on each other: skins read the node transforms and clips look up nodes, so
    /// nodes must come first. A name that is missing from a dictionary stops the write with a
    /// KeyNotFoundException.
    /// </summary>
    public static byte[] Write(ModelSpec spec)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var nodes = new Dictionary<string, Node>();
        foreach (var n in spec.Nodes)
        {
            // A child is created through its parent's Node, so spec.Nodes must list a parent
            // before its children. A null parent puts the node at the scene's root.
            var node = n.Parent is null ? scene.CreateNode(n.Name) : nodes[n.Parent].CreateNode(n.Name);
            node.LocalTransform = new AffineTransform(n.Scale, n.Rotation, n.Translation);
            nodes[n.Name] = node;
        }
        // Cloning gives the scene its own JSON tree, so a later change to spec.Extras does not
        // reach the document.
        if (spec.Extras is not null) scene.Extras = spec.Extras.DeepClone();

        var materials = new Dictionary<string, Material>();
        foreach (var m in spec.Materials)
        {
            var material = model.CreateMaterial(m.Name);
            material.InitializePBRMetallicRoughness();
            // The channel is a handle onto the material, so setting Color through this local
            // changes the material itself.
            var baseColour = material.FindChannel("BaseColor")!.Value;
            baseColour.Color = new Vector4(m.Colour, 1);
            var metallicRoughness = material.FindChannel("MetallicRoughness")!.Value;
            // glTF treats a missing metallic factor as 1, which would render as bare metal, so 0
            // is written explicitly.
            metallicRoughness.SetFactor("MetallicFactor", 0);
            metallicRoughness.SetFactor("RoughnessFactor", m.Roughness);
            material.DoubleSided = m.DoubleSided;
            materials[m.Name] = material;
        }

        foreach (var meshSpec in spec.Meshes)
        {
            var mesh = WriteMesh(model, meshSpec, materials);
            var node = nodes[meshSpec.Node];
            node.Mesh = mesh;
            if (meshSpec.Joints.Count > 0)
            {
                var skin = model.CreateSkin(meshSpec.Name + "Skin");
                // The inverse bind matrices come from the joints' current world transforms, so the
                // nodes must still be in their rest pose. Identity says the vertices are already
                // in model space. The array order matters too: joint number 3 in a vertex's
                // weights means the fourth name in meshSpec.Joints.
                skin.BindJoints(Matrix4x4.Identity, meshSpec.Joints.Select(j => nodes[j]).ToArray());
                node.Skin = skin;
            }
        }

        foreach (var clip in spec.Clips)
        {
            var animation = model.CreateAnimation(clip.Name);
            foreach (var (node, keys) in clip.Rotations) animation.CreateRotationChannel(nodes[node], keys, true);
            foreach (var (node, keys) in clip.Translations) animation.CreateTranslationChannel(nodes[node], keys, true);
            foreach (var (node, keys) in clip.Scales) animation.CreateScaleChannel(nodes[node], keys, true);
            // The last argument asks for linear interpolation between keys. For morph weights the
            // channel's width is taken from the first key, so a clip needs at least one key here
            // and arrays of one length throughout.
            foreach (var (node, keys) in clip.Weights)
                animation.CreateMorphChannel(nodes[node], keys, keys.First().Value.Length, true);
        }

        using var stream = new MemoryStream();
        // Strict validation makes SharpGLTF throw on an invalid document, so the caller gets no
        // bytes at all rather than a broken file.
        model.WriteGLB(stream, new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        return stream.ToArray();
    }

    /// <summary>
    /// Builds one glTF mesh from the spec's parts. A glTF primitive holds a single material, while
    /// a part may carry a different one on each triangle, so triangles are regrouped by material
    /// across the parts.
    /// </summary>
    private static Mesh WriteMesh(ModelRoot model, MeshSpec spec, Dictionary<string, Material> materials)
    {
        var mesh = model.CreateMesh(spec.Name);
        int morphCount = spec.MorphNames.Count;
        // The vertex loop below looks morphs up by the listed names only, so an unlisted one would
        // vanish silently without this check.
        foreach (var part in spec.Parts)
            foreach (var name in part.Morphs.Keys)
                if (!spec.MorphNames.Contains(name)) throw new InvalidOperationException($"{spec.Name}: morph {name} is not listed");

        // Normals per part, at rest and under each morph, so the morphs carry normal offsets too.
        var restNormals = spec.Parts.Select(p => p.ComputeNormals(p.Positions)).ToArray();
        // Indexed as [part][morph], with null where a part lacks that morph. The vertex loop reads
        // an entry only after the same lookup has succeeded.
        var morphNormals = spec.Parts.Select(p => spec.MorphNames
            .Select(m => p.Morphs.TryGetValue(m, out var target) ? p.ComputeNormals(target) : null).ToArray()).ToArray();

        // Materials are kept in the order they are first met, so the same spec gives the same
        // primitive order each time.
        var order = new List<string>();
        foreach (var part in spec.Parts)
            foreach (var m in part.TriangleMaterials)
                if (!order.Contains(m)) order.Add(m);

        foreach (var materialName in order)
        {
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var joints = new List<BoneWeights>();
            var morphPositions = Enumerable.Range(0, morphCount).Select(_ => new List<Vector3>()).ToArray();
            var morphNormalDeltas = Enumerable.Range(0, morphCount).Select(_ => new List<Vector3>()).ToArray();
            var indices = new List<int>();
            for (int p = 0; p < spec.Parts.Count; p++)
            {
                var part = spec.Parts[p];
                // Vertex numbers restart in each part, so each part needs a fresh map from its own
                // numbers to the primitive's. If the first triangle uses vertices 5, 7 and 9, they
                // become 0, 1 and 2, and a later use of 7 reuses 1. A vertex touched by two
                // materials is copied into both primitives.
                var remap = new Dictionary<int, int>();
                for (int t = 0; t < part.TriangleMaterials.Count; t++)
                {
                    if (part.TriangleMaterials[t] != materialName) continue;
                    for (int k = 0; k < 3; k++)
                    {
                        int v = part.Indices[3 * t + k];
                        if (!remap.TryGetValue(v, out int index))
                        {
                            index = positions.Count;
                            remap[v] = index;
                            positions.Add(part.Positions[v]);
                            normals.Add(restNormals[p][v]);
                            uvs.Add(part.Params[v]);
                            if (spec.Joints.Count > 0) joints.Add(part.Weights[v]);
                            for (int m = 0; m < morphCount; m++)
                            {
                                bool has = part.Morphs.TryGetValue(spec.MorphNames[m], out var target);
                                // glTF stores a morph as an offset from rest: a vertex at (1, 2,
                                // 0) with its target at (1, 3, 0) stores (0, 1, 0). Parts without
                                // the morph add zero, which keeps each morph list as long as the
                                // position list.
                                morphPositions[m].Add(has ? target![v] - part.Positions[v] : Vector3.Zero);
                                morphNormalDeltas[m].Add(has ? morphNormals[p][m]![v] - restNormals[p][v] : Vector3.Zero);
                            }
                        }
                        indices.Add(index);
                    }
                }
            }

            var primitive = mesh.CreatePrimitive();
            primitive.Material = materials[materialName];
            primitive.SetVertexAccessor("POSITION", Vec3(model, positions, true));
            primitive.SetVertexAccessor("NORMAL", Vec3(model, normals, false));
            primitive.SetVertexAccessor("TEXCOORD_0", Vec2(model, uvs));
            if (spec.Joints.Count > 0)
            {
                primitive.SetVertexAccessor("JOINTS_0", Joints(model, joints));
                primitive.SetVertexAccessor("WEIGHTS_0", Weights(model, joints));
            }
            for (int m = 0; m < morphCount; m++)
            {
                // Target m belongs to MorphNames[m] in each primitive, so a weight index means the
                // same shape across the whole mesh.
                primitive.SetMorphTargetAccessors(m, new Dictionary<string, Accessor>
                {
                    ["POSITION"] = Vec3(model, morphPositions[m], true),
                    ["NORMAL"] = Vec3(model, morphNormalDeltas[m], false),
                });
            }
            primitive.SetIndexAccessor(Indices(model, indices, positions.Count));
        }

        if (morphCount > 0)
        {
            // All weights start at 0, which shows the rest shape until a clip or the app drives
            // them.
            mesh.SetMorphWeights(new float[morphCount]);
            var names = new JsonArray();
            foreach (var name in spec.MorphNames) names.Add(name);
            // glTF has no field of its own for morph names. Loaders commonly read them from
            // "targetNames" in the mesh extras, in target order.
            mesh.Extras = new JsonObject { ["targetNames"] = names };
        }
        return mesh;
    }

    /// <summary>
    /// Packs three 4-byte floats per vertex, hence the stride of 12. The glTF standard requires
    /// minimum and maximum values on POSITION accessors, so callers pass bounds as true for
    /// positions and position offsets.
    /// </summary>
    private static Accessor Vec3(ModelRoot model, List<Vector3> data, bool bounds)
    {
        var bytes = new byte[data.Count * 12];
        for (int i = 0; i < data.Count; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12), data[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 4), data[i].Y);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 8), data[i].Z);
        }
        var view = model.UseBufferView(bytes, 0, null, 12, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Count, AttributeFormat.Float3);
        if (bounds) accessor.UpdateBounds();
        return accessor;
    }

    private static Accessor Vec2(ModelRoot model, List<Vector2> data)
    {
        var bytes = new byte[data.Count * 8];
        for (int i = 0; i < data.Count; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 8), data[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 8 + 4), data[i].Y);
        }
        var view = model.UseBufferView(bytes, 0, null, 8, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Count, AttributeFormat.Float2);
        return accessor;
    }

    /// <summary>
    /// Writes four 16-bit joint numbers per vertex, unnormalised because they are indices into the
    /// skin's joint list. Each must lie between 0 and 65535 to survive the cast.
    /// </summary>
    private static Accessor Joints(ModelRoot model, List<BoneWeights> data)
    {
        var bytes = new byte[data.Count * 8];
        for (int i = 0; i < data.Count; i++)
        {
            var w = data[i];
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 8), (ushort)w.J0);
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 8 + 2), (ushort)w.J1);
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 8 + 4), (ushort)w.J2);
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 8 + 6), (ushort)w.J3);
        }
        var view = model.UseBufferView(bytes, 0, null, 8, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        return accessor;
    }

    /// <summary>
    /// Writes the weights in the same slot order as Joints, since W0 applies to J0 and so on.
    /// Values go out as they stand, so they must already be balanced.
    /// </summary>
    private static Accessor Weights(ModelRoot model, List<BoneWeights> data)
    {
        var bytes = new byte[data.Count * 16];
        for (int i = 0; i < data.Count; i++)
        {
            var w = data[i];
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 16), w.W0);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 16 + 4), w.W1);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 16 + 8), w.W2);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 16 + 12), w.W3);
        }
        var view = model.UseBufferView(bytes, 0, null, 16, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Count, AttributeFormat.Float4);
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, List<int> data, int vertexCount)
    {
        // With 65535 vertices the highest index is 65534, which still fits. One more vertex would
        // need index 65535, which glTF reserves as the 16-bit restart value, so larger primitives
        // switch to 32 bits.
        bool small = vertexCount <= ushort.MaxValue;
        int size = small ? 2 : 4;
        var bytes = new byte[data.Count * size];
        for (int i = 0; i < data.Count; i++)
        {
            if (small) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), (ushort)data[i]);
            else BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), (uint)data[i]);
        }
        // A stride of 0 leaves the indices tightly packed, as glTF demands for index data.
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, data.Count, small ? IndexEncodingType.UNSIGNED_SHORT : IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
