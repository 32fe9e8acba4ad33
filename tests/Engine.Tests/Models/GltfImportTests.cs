/*
 * Checks what GltfImporter.Import makes of binary glTF bytes that FixtureModel builds in memory:
 * node paths and joints, the change of handedness, morph weights in mesh units, and the exception
 * for bytes that are no model. The last test goes one step further and turns the imported model
 * into live objects in a TestHost. The tests import for themselves and share only the tolerance
 * and AssertNear, which ModelAuthoringTests also calls.
 */
using System.Numerics;
using VideoLibrary.Engine.Models;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Models;

public class GltfImportTests
{
    private const float Tolerance = 1e-4f;

    [Fact]
    public void Import_Character_GivesTheHierarchyJointsBlendShapesAndClips()
    {
        var model = GltfImporter.Import(FixtureModel.Character(), "Girl");

        Assert.Equal(["Armature", "Armature/Hips", "Armature/Hips/Spine", "Armature/Hips/Spine/Head", "Body"], model.Nodes.Select(n => n.Path));
        var body = model.FindNode("Body")!;
        var mesh = body.Mesh!;
        Assert.Equal(["Smile", "Blink"], mesh.BlendShapes.Select(s => s.Name));
        Assert.Equal(1, mesh.GetBlendShapeIndex("Blink"));
        Assert.Equal(-1, mesh.GetBlendShapeIndex("Frown"));
        // Joints holds indices into model.Nodes, so they are turned back into paths here. The
        // order matters: the renderer's Bones follow it.
        Assert.Equal(["Armature/Hips", "Armature/Hips/Spine", "Armature/Hips/Spine/Head"], body.Joints.Select(j => model.Nodes[j].Path));
        Assert.Equal(["Idle", "Talk"], model.Clips.Select(c => c.Name));
        Assert.Equal(1f, model.FindClip("Idle")!.Length, Tolerance);
        Assert.Equal(new Vector3(0, 0.5f, 0), model.FindNode("Armature/Hips/Spine")!.LocalPosition);
    }

    [Fact]
    public void Import_RightHandedFile_MirrorsZIntoTheLeftHandedFrame()
    {
        var model = GltfImporter.Import(FixtureModel.Character(), "Girl");
        var mesh = model.FindNode("Body")!.Mesh!;

        // The file's vertex (-0.5, 1, 0.25) facing +z lands at z -0.25 facing -z; offsets keep x and y.
        AssertNear(new Vector3(-0.5f, 1f, -0.25f), mesh.BaseVertices[0]);
        AssertNear(new Vector3(0, 0, -1), mesh.Normals[0]);
        // Shape 1 is Blink. GetDeltaVertex takes the mesh's vertex number, not a place in
        // AffectedVertices, which holds only vertex 2.
        AssertNear(new Vector3(0, -0.2f, 0), mesh.BlendShapes[1].GetDeltaVertex(2));
        Assert.Equal([2], mesh.BlendShapes[1].AffectedVertices);
        // The file's counter-clockwise fronts become the host's clockwise ones: corners 2 and 3 of each triangle swap.
        Assert.Equal([0, 3, 1, 0, 2, 3, 2, 5, 3, 2, 4, 5], mesh.Indices);
        // The file's quarter turn about z takes +x to +y; the mirror leaves x and y alone, so it still does.
        var spin = model.FindClip("Idle")!.NodeChannels.Single().Rotation!.Sample(1f);
        AssertNear(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, spin));
        // The file's linear base colour (1, 0.5, 0.25) in the display values the renderer draws.
        var colour = mesh.Colors![0];
        // The expected values follow the sRGB curve: 1.055 * 0.5^(1/2.4) - 0.055 gives 0.7354,
        // 0.25 gives 0.5371, and 1 stays 1. Both sides are rounded to three decimals before they
        // are compared.
        Assert.Equal(1f, colour.R, 3);
        Assert.Equal(0.7354f, colour.G, 3);
        Assert.Equal(0.5371f, colour.B, 3);
    }

    [Fact]
    public void Import_MorphWeightChannel_ScalesWeightsToMeshUnits()
    {
        var talk = GltfImporter.Import(FixtureModel.Character(), "Girl").FindClip("Talk")!;

        var channel = Assert.Single(talk.WeightChannels);
        Assert.Equal("Body", channel.Path);
        Assert.Equal([50f, 25f], channel.Sample(0.5f));
        Assert.Equal([100f, 50f], channel.Sample(3f));
    }

    /// <summary>
    /// The second row is as long as a GLB header, 12 bytes, but does not open with the glTF magic,
    /// so its length alone cannot give it away.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    public void Import_NotAGlb_ThrowsAModelError(byte[] bytes)
    {
        var error = Assert.Throws<ModelImportException>(() => GltfImporter.Import(bytes, "Broken"));
        Assert.Contains("glTF", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Instantiate_Character_BuildsObjectsWithASkinnedRendererOnItsBones()
    {
        using var test = new TestHost();
        var model = GltfImporter.Import(FixtureModel.Character(), "Girl");

        var root = model.Instantiate(test.Host);

        Assert.Equal("Girl", root.Name);
        var renderer = root.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.True(renderer.IsSkinned);
        Assert.Equal(2, renderer.BlendShapeCount);
        // Entry 2 is the head, as in the node's joints. Same demands the very transform in the
        // hierarchy, since a copy would not move with the object.
        Assert.Same(root.Transform.Find("Armature/Hips/Spine/Head"), renderer.Bones[2]);
        AssertNear(new Vector3(0, 2, 0), root.Transform.Find("Armature/Hips/Spine/Head")!.Position);
    }

    /// <summary>
    /// The tolerance bounds the length of the difference, not each component, and a NaN fails
    /// because its comparison is false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
