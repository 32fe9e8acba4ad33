/*
 * Walks two ModelAsset graphs side by side and fails at the first difference with a message that
 * says where it is. Same compares the node count first, then the nodes with their meshes and
 * textures, then the clips, and hands a location text down to the helpers. Bulk data ends in
 * Arrays, which compares raw bytes; Bits and the Keys overloads only reshape their values to get
 * there. Counts or name lists are compared before a loop indexes both sides, so a shorter actual
 * model fails an assertion instead of running out of range.
 */
using System.Runtime.InteropServices;
using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Models;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Tests.Models;

/// <summary>
/// Compares two models member by member and array by array, bit for bit (so -0 and 0, or two NaNs of
/// different payloads, differ), naming the first place they part.
/// </summary>
internal static class ModelAssert
{
    public static void Same(ModelAsset expected, ModelAsset actual)
    {
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.Nodes.Count, actual.Nodes.Count);
        // Meshes and textures are compared once each; which nodes share one must match too.
        Assert.Equal(SharingOf(expected, n => n.Mesh), SharingOf(actual, n => n.Mesh));
        // If nodes 2 and 3 of four hold one texture, both sides must give [-1, -1, 0, 0]. A reader
        // that built it twice would give [-1, -1, 0, 1], which comparing pixels could not reveal.
        Assert.Equal(SharingOf(expected, n => n.Texture), SharingOf(actual, n => n.Texture));
        for (int i = 0; i < expected.Nodes.Count; i++)
        {
            var e = expected.Nodes[i];
            var a = actual.Nodes[i];
            string at = $"node {i} '{e.Path}'";
            Assert.True(e.Name == a.Name && e.Path == a.Path && e.Parent == a.Parent, $"{at}: name, path or parent differ ('{a.Name}', '{a.Path}', {a.Parent})");
            Bits(e.LocalPosition, a.LocalPosition, $"{at} position");
            Bits(e.LocalRotation, a.LocalRotation, $"{at} rotation");
            Bits(e.LocalScale, a.LocalScale, $"{at} scale");
            Bits(e.Color, a.Color, $"{at} colour");
            Arrays(e.Joints, a.Joints, $"{at} joints");
            Arrays(e.DefaultWeights, a.DefaultWeights, $"{at} default weights");
            Assert.True((e.Mesh is null) == (a.Mesh is null), $"{at}: only one has a mesh");
            // The assertion above has settled that both nodes or neither have a mesh, so a.Mesh
            // cannot be null here. A mesh shared by two nodes is compared under each of them.
            if (e.Mesh is not null) SameMesh(e.Mesh, a.Mesh!, at);
            Assert.True((e.Texture is null) == (a.Texture is null), $"{at}: only one has a texture");
            if (e.Texture is not null) SameTexture(e.Texture, a.Texture!, at);
        }

        Assert.Equal(expected.Clips.Count, actual.Clips.Count);
        for (int i = 0; i < expected.Clips.Count; i++) SameClip(expected.Clips[i], actual.Clips[i]);
    }

    private static void SameMesh(Mesh e, Mesh a, string at)
    {
        at += $" mesh '{e.Name}'";
        Assert.Equal(e.Name, a.Name);
        Arrays(e.BaseVertices, a.BaseVertices, $"{at} base vertices");
        Arrays(e.Vertices, a.Vertices, $"{at} vertices");
        Arrays(e.Normals, a.Normals, $"{at} normals");
        Arrays(e.Uvs, a.Uvs, $"{at} uvs");
        Arrays(e.Indices, a.Indices, $"{at} indices");
        Arrays(e.Colors, a.Colors, $"{at} colours");
        Arrays(e.BoneWeights, a.BoneWeights, $"{at} bone weights");
        Arrays(e.BindPoses, a.BindPoses, $"{at} bind poses");
        Assert.Equal(e.HasSkin, a.HasSkin);
        // Equal name lists also mean equal counts, which lets the loop index both sides by s.
        Assert.Equal(e.BlendShapes.Select(s => s.Name), a.BlendShapes.Select(s => s.Name));
        for (int s = 0; s < e.BlendShapeCount; s++)
        {
            var shape = $"{at} shape '{e.BlendShapes[s].Name}'";
            Arrays(e.BlendShapes[s].AffectedVertices, a.BlendShapes[s].AffectedVertices, $"{shape} vertices");
            Arrays(e.BlendShapes[s].DeltaVertices, a.BlendShapes[s].DeltaVertices, $"{shape} offsets");
            Arrays(e.BlendShapes[s].DeltaNormals, a.BlendShapes[s].DeltaNormals, $"{shape} normal offsets");
        }
    }

    private static void SameTexture(Texture e, Texture a, string at)
    {
        Assert.True(e.Name == a.Name && e.Width == a.Width && e.Height == a.Height, $"{at} texture: {a} where {e} belongs");
        Arrays(e.Pixels, a.Pixels, $"{at} texture pixels");
    }

    private static void SameClip(AnimationClip e, AnimationClip a)
    {
        string at = $"clip '{e.Name}'";
        Assert.True(e.Name == a.Name && e.Loop == a.Loop, $"{at}: name or loop differ");
        Bits(e.Length, a.Length, $"{at} length");
        // Channels are paired by position, so the same paths in another order fail here.
        Assert.Equal(e.NodeChannels.Select(c => c.Path), a.NodeChannels.Select(c => c.Path));
        for (int c = 0; c < e.NodeChannels.Count; c++)
        {
            var channel = $"{at} channel '{e.NodeChannels[c].Path}'";
            Keys(e.NodeChannels[c].Translation, a.NodeChannels[c].Translation, $"{channel} translation");
            Keys(e.NodeChannels[c].Rotation, a.NodeChannels[c].Rotation, $"{channel} rotation");
            Keys(e.NodeChannels[c].Scale, a.NodeChannels[c].Scale, $"{channel} scale");
        }

        // ShapeCount and Interpolation say how the flat Values array divides into keys, so equal
        // numbers under another layout must fail too.
        Assert.Equal(e.WeightChannels.Select(c => (c.Path, c.ShapeCount, c.Interpolation)), a.WeightChannels.Select(c => (c.Path, c.ShapeCount, c.Interpolation)));
        for (int c = 0; c < e.WeightChannels.Count; c++)
        {
            Arrays(e.WeightChannels[c].Times, a.WeightChannels[c].Times, $"{at} weights '{e.WeightChannels[c].Path}' times");
            Arrays(e.WeightChannels[c].Values, a.WeightChannels[c].Values, $"{at} weights '{e.WeightChannels[c].Path}' values");
        }
    }

    /// <summary>
    /// Both key types are flattened to one tuple shape so that KeyArrays can serve them. A part
    /// that is not keyed becomes a null tuple rather than empty arrays.
    /// </summary>
    private static void Keys(AnimationClip.Vector3Keys? e, AnimationClip.Vector3Keys? a, string at) =>
        KeyArrays<System.Numerics.Vector3>(e is null ? null : (e.Interpolation, e.Times, e.Values, e.InTangents, e.OutTangents), a is null ? null : (a.Interpolation, a.Times, a.Values, a.InTangents, a.OutTangents), at);

    private static void Keys(AnimationClip.QuaternionKeys? e, AnimationClip.QuaternionKeys? a, string at) =>
        KeyArrays<System.Numerics.Quaternion>(e is null ? null : (e.Interpolation, e.Times, e.Values, e.InTangents, e.OutTangents), a is null ? null : (a.Interpolation, a.Times, a.Values, a.InTangents, a.OutTangents), at);

    private static void KeyArrays<T>((KeyInterpolation Mode, float[] Times, T[] Values, T[]? In, T[]? Out)? e, (KeyInterpolation Mode, float[] Times, T[] Values, T[]? In, T[]? Out)? a, string at)
        where T : unmanaged
    {
        Assert.True((e is null) == (a is null), $"{at}: only one is keyed");
        if (e is not { } expected || a is not { } actual) return;
        Assert.Equal(expected.Mode, actual.Mode);
        Arrays(expected.Times, actual.Times, $"{at} times");
        Arrays(expected.Values, actual.Values, $"{at} values");
        // Tangents may be null, as for the step keys in ModelCacheTests; Arrays accepts null on
        // both sides but not on one.
        Arrays(expected.In, actual.In, $"{at} in tangents");
        Arrays(expected.Out, actual.Out, $"{at} out tangents");
    }

    // For each node, the index of its item among the model's distinct items (-1 for none).
    private static int[] SharingOf<T>(ModelAsset model, Func<ModelAsset.Node, T?> item)
        where T : class
    {
        var seen = new List<T>();
        // The lambda adds to seen as it runs, so it must run once per node and in node order,
        // which ToArray makes it do here.
        return model.Nodes.Select(n =>
        {
            if (item(n) is not { } x) return -1;
            int at = seen.IndexOf(x);
            if (at >= 0) return at;
            seen.Add(x);
            return seen.Count - 1;
        }).ToArray();
    }

    /// <summary>
    /// A single value goes through as an array of one, so a mismatch is reported as item 0.
    /// </summary>
    private static void Bits<T>(T e, T a, string at)
        where T : unmanaged => Arrays([e], [a], at);

    private static void Arrays<T>(T[]? e, T[]? a, string at)
        where T : unmanaged
    {
        Assert.True((e is null) == (a is null), $"{at}: only one is there");
        if (e is null) return;
        Assert.True(e.Length == a!.Length, $"{at}: {a.Length} items where {e.Length} belong");
        var expectedBytes = MemoryMarshal.AsBytes(e.AsSpan());
        var actualBytes = MemoryMarshal.AsBytes(a.AsSpan());
        int differs = expectedBytes.CommonPrefixLength(actualBytes);
        // Turns the first differing byte into an item number: three Vector3 values take 36 bytes,
        // 36 / 3 = 12 each, so byte 17 lies in item 1. The message is built even when the check
        // passes, so both Math.Max calls are needed to keep two empty arrays from dividing by
        // zero.
        Assert.True(differs == expectedBytes.Length, $"{at}: item {differs / Math.Max(1, expectedBytes.Length / Math.Max(1, e.Length))} differs");
    }
}
