/*
 * Tests how a skinned mesh gets its final vertices: blend shapes move the base vertices, then the
 * bones carry the result. Most cases import the fixture character, take its renderer through Body,
 * set weights or move transforms, and read back positions or the range of changed vertices. That
 * range is a start and a count, and consuming it resets it, so the order of the calls in a test
 * matters. The rest build meshes by hand to check how sparse shape data is stored, mixed and
 * validated.
 */
using System.Numerics;
using VideoLibrary.Engine.Models;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Models;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Rendering;

public class SkinnedMeshTests
{
    // The fixture's strip in the host's frame: x and y as in the file, z = -0.25. Spine sits at
    // (0, 1.5, 0), Head at (0, 2, 0); turning Spine a quarter about +z takes +x to +y.
    [Theory]
    //          spine° smile  blink  vertex  expected
    [InlineData(0f, 0f, 0f, 2, -0.5f, 1.5f, -0.25f)]
    [InlineData(90f, 0f, 0f, 0, -0.5f, 1.0f, -0.25f)]
    [InlineData(90f, 0f, 0f, 2, 0f, 1.0f, -0.25f)]
    [InlineData(90f, 0f, 0f, 3, 0f, 2.0f, -0.25f)]
    [InlineData(90f, 0f, 0f, 5, -0.5f, 2.0f, -0.25f)]
    [InlineData(90f, 0f, 0f, 4, -0.5f, 1.0f, -0.25f)]
    [InlineData(90f, 100f, 0f, 5, -0.5f, 2.1f, -0.25f)]
    [InlineData(0f, 50f, 0f, 5, 0.55f, 2.0f, -0.25f)]
    [InlineData(0f, 0f, 100f, 2, -0.5f, 1.3f, -0.25f)]
    [InlineData(90f, 0f, 50f, 2, 0.1f, 1.0f, -0.25f)]
    [InlineData(45f, 0f, 0f, 3, 0.35355f, 1.85355f, -0.25f)]
    public void BakeMesh_TurnedBoneAndBlendShapes_MovesVerticesToHandComputedPlaces(float spineDegrees, float smile, float blink, int vertex, float x, float y, float z)
    {
        using var test = new TestHost();
        var root = GltfImporter.Import(FixtureModel.Character(), "Girl").Instantiate(test.Host);
        var renderer = Body(root);
        root.Transform.Find("Armature/Hips/Spine")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spineDegrees * MathF.PI / 180f);
        renderer.SetBlendShapeWeight(renderer.GetBlendShapeIndex("Smile"), smile);
        renderer.SetBlendShapeWeight(renderer.GetBlendShapeIndex("Blink"), blink);

        var vertices = new Vector3[6];
        var normals = new Vector3[6];
        // Shapes apply before bones. Vertex 2 starts at (-0.5, 1.5); half a blink lowers it to
        // 1.4, which is (-0.5, -0.1) from Spine. The quarter turn makes that (0.1, -0.5), so it
        // ends at (0.1, 1.0). In the opposite order the blink would still pull straight down.
        renderer.BakeMesh(vertices, normals);

        GltfImportTests.AssertNear(new Vector3(x, y, z), vertices[vertex]);
        // The bone turns about z and the normal lies along z, so the normal comes out the same in
        // each case.
        GltfImportTests.AssertNear(new Vector3(0, 0, -1), normals[vertex]);
    }

    [Fact]
    public void BakeMesh_MovedCharacter_FollowsItsBonesInWorldSpace()
    {
        using var test = new TestHost();
        var root = GltfImporter.Import(FixtureModel.Character(), "Girl").Instantiate(test.Host);
        root.Transform.Position = new Vector3(10, 0, 5);
        var vertices = new Vector3[6];

        Body(root).BakeMesh(vertices, new Vector3[6]);

        // Vertex 0 rests at (-0.5, 1, -0.25), and moving the root by (10, 0, 5) must show up in
        // full, because the baked positions are in world space.
        GltfImportTests.AssertNear(new Vector3(9.5f, 1f, 4.75f), vertices[0]);
    }

    [Fact]
    public void ApplyBlendShapes_OnlyChangedWeights_TouchOnlyTheVerticesThoseShapesMove()
    {
        using var test = new TestHost();
        var renderer = Body(GltfImporter.Import(FixtureModel.Character(), "Girl").Instantiate(test.Host));
        // The first application covers the whole mesh, six vertices from 0. Consuming that range
        // here keeps it out of the checks below.
        renderer.ApplyBlendShapes();
        Assert.Equal((0, 6), renderer.ConsumeChangedRange());

        Assert.False(renderer.ApplyBlendShapes());
        Assert.Equal((0, 0), renderer.ConsumeChangedRange());

        renderer.SetBlendShapeWeight(0, 30f);
        // Read after the weight is set, so that the step of one is measured across
        // ApplyBlendShapes alone.
        int version = renderer.MorphVersion;
        Assert.True(renderer.ApplyBlendShapes());
        // Shape 0 moves only vertices 4 and 5, hence start 4 and count 2; shape 1 below moves only
        // vertex 2.
        Assert.Equal((4, 2), renderer.ConsumeChangedRange());
        Assert.Equal(version + 1, renderer.MorphVersion);

        // Setting the same weight again changes nothing.
        renderer.SetBlendShapeWeight(0, 30f);
        Assert.False(renderer.ApplyBlendShapes());
        Assert.Equal((0, 0), renderer.ConsumeChangedRange());

        renderer.SetBlendShapeWeight(1, 10f);
        renderer.ApplyBlendShapes();
        Assert.Equal((2, 1), renderer.ConsumeChangedRange());
    }

    [Fact]
    public void SetBlendShapeWeight_ManyChangesBackToZero_GivesTheBaseVerticesExactly()
    {
        using var test = new TestHost();
        var renderer = Body(GltfImporter.Import(FixtureModel.Character(), "Girl").Instantiate(test.Host));
        // The fixed seed repeats the same weights on each run, so a failure can be reproduced.
        var random = new System.Random(7);
        for (int i = 0; i < 500; i++)
        {
            renderer.SetBlendShapeWeight(i % 2, (float)random.NextDouble() * 100f);
            renderer.ApplyBlendShapes();
        }

        renderer.SetBlendShapeWeight(0, 0f);
        renderer.SetBlendShapeWeight(1, 0f);

        // The comparison is exact on purpose. Adding and subtracting weight differences 500 times
        // would leave rounding residue, so blended vertices have to be summed from the base ones.
        Assert.Equal(renderer.SharedMesh!.BaseVertices, renderer.GetBlendedVertices().Vertices);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void SetBlendShapeWeight_IndexOutsideTheMesh_IsIgnoredAndLoggedOnce(int index)
    {
        using var test = new TestHost();
        var renderer = Body(GltfImporter.Import(FixtureModel.Character(), "Girl").Instantiate(test.Host));

        renderer.SetBlendShapeWeight(index, 50f);
        // The second call uses another weight, so a repeated bad index must stay silent even when
        // the value differs.
        renderer.SetBlendShapeWeight(index, 60f);

        Assert.Equal(0f, renderer.GetBlendShapeWeight(index));
        Assert.Single(test.LogSink.Messages, m => m.Contains("blend shapes", StringComparison.Ordinal));
    }

    [Fact]
    public void AddBlendShape_FewVerticesOfABigMesh_KeepsOnlyThoseAndMixesThem()
    {
        using var test = new TestHost();
        const int count = 20_000;
        var mesh = new Mesh("Head", Enumerable.Range(0, count).Select(i => new Vector3(i, 0, 0)).ToArray(), Enumerable.Repeat(-Vector3.UnitZ, count).ToArray(), [0, 1, 2]);
        var blinkDeltas = new Vector3[count];
        var blinkNormals = new Vector3[count];
        blinkDeltas[17_001] = new Vector3(0, -1, 0);
        blinkDeltas[17_003] = new Vector3(0, -2, 0);
        blinkNormals[17_002] = new Vector3(0, 1, 1); // a turned normal alone also moves the vertex
        var blink = mesh.AddBlendShape("Blink", blinkDeltas, blinkNormals);
        // This overload takes the vertex list directly, in ascending order with one offset each.
        // Vertex 17,003 is in both shapes, so the mixing of two weights can be checked on it.
        var frown = mesh.AddBlendShape("Frown", [17_003, 19_999], [new Vector3(0, 0, 4), new Vector3(1, 0, 0)]);
        var renderer = test.Host.CreateObject("Head").AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        // Discards the range left by assigning the mesh, so the next one reflects the weights
        // only.
        renderer.ConsumeChangedRange();

        Assert.Equal([17_001, 17_002, 17_003], blink.AffectedVertices);
        Assert.Equal(3, blink.DeltaVertices.Length);
        Assert.Equal(3, blink.DeltaNormals!.Length);
        Assert.Equal(new Vector3(0, -2, 0), blink.GetDeltaVertex(17_003));
        Assert.Equal(Vector3.Zero, blink.GetDeltaVertex(5));
        Assert.Null(frown.DeltaNormals);

        renderer.SetBlendShapeWeight(0, 50f);
        renderer.SetBlendShapeWeight(1, 25f);
        var vertices = renderer.GetBlendedVertices().Vertices;

        // The range runs from the first to the last moved vertex, gaps included: 19,999 - 17,001 +
        // 1 = 2,999.
        Assert.Equal((17_001, 2_999), renderer.ConsumeChangedRange());
        Assert.Equal(new Vector3(17_001, -0.5f, 0), vertices[17_001]);
        // Blink at 50 gives y = -2 * 0.5 = -1, and frown at 25 gives z = 4 * 0.25 = 1.
        Assert.Equal(new Vector3(17_003, -1f, 1f), vertices[17_003]);
        Assert.Equal(new Vector3(20_000 - 0.75f, 0, 0), vertices[19_999]);
        Assert.Equal(new Vector3(17_000, 0, 0), vertices[17_000]);
        // The base normal (0, 0, -1) plus half of (0, 1, 1) is (0, 0.5, -0.5), which is then
        // brought back to unit length.
        GltfImportTests.AssertNear(Vector3.Normalize(new Vector3(0, 0.5f, -0.5f)), renderer.GetBlendedVertices().Normals[17_002]);

        // Only the blink changes: the frown's own vertex stays, the shared one is summed afresh.
        renderer.SetBlendShapeWeight(0, 0f);
        vertices = renderer.GetBlendedVertices().Vertices;
        Assert.Equal((17_001, 3), renderer.ConsumeChangedRange());
        Assert.Equal(new Vector3(17_003, 0, 1f), vertices[17_003]);
        Assert.Equal(new Vector3(17_001, 0, 0), vertices[17_001]);
    }

    public static TheoryData<int[], int> BadShapeVertices => new()
    {
        { [3, 2], 2 },      // out of order
        { [2, 2], 2 },      // twice
        { [1, 6], 2 },      // beyond the mesh
        { [-1, 2], 2 },     // before it
        { [1, 2], 1 },      // fewer offsets than vertices
    };

    [Theory]
    [MemberData(nameof(BadShapeVertices))]
    public void AddBlendShape_BadVertexList_IsRefused(int[] vertices, int offsets)
    {
        var mesh = new Mesh("Quad", new Vector3[6], new Vector3[6], [0, 1, 2]);

        Assert.Throws<ArgumentException>(() => mesh.AddBlendShape("Bad", vertices, new Vector3[offsets]));
        // The list is checked before anything is stored, so a refused shape leaves no half-added
        // entry behind.
        Assert.Equal(0, mesh.BlendShapeCount);
    }

    private static SkinnedMeshRenderer Body(SceneObject root) => root.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
}
