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
        renderer.BakeMesh(vertices, normals);

        GltfImportTests.AssertNear(new Vector3(x, y, z), vertices[vertex]);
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

        GltfImportTests.AssertNear(new Vector3(9.5f, 1f, 4.75f), vertices[0]);
    }

    [Fact]
    public void ApplyBlendShapes_OnlyChangedWeights_TouchOnlyTheVerticesThoseShapesMove()
    {
        using var test = new TestHost();
        var renderer = Body(GltfImporter.Import(FixtureModel.Character(), "Girl").Instantiate(test.Host));
        renderer.ApplyBlendShapes();
        Assert.Equal((0, 6), renderer.ConsumeChangedRange());

        Assert.False(renderer.ApplyBlendShapes());
        Assert.Equal((0, 0), renderer.ConsumeChangedRange());

        renderer.SetBlendShapeWeight(0, 30f);
        int version = renderer.MorphVersion;
        Assert.True(renderer.ApplyBlendShapes());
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
        var random = new System.Random(7);
        for (int i = 0; i < 500; i++)
        {
            renderer.SetBlendShapeWeight(i % 2, (float)random.NextDouble() * 100f);
            renderer.ApplyBlendShapes();
        }

        renderer.SetBlendShapeWeight(0, 0f);
        renderer.SetBlendShapeWeight(1, 0f);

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
        renderer.SetBlendShapeWeight(index, 60f);

        Assert.Equal(0f, renderer.GetBlendShapeWeight(index));
        Assert.Single(test.LogSink.Messages, m => m.Contains("blend shapes", StringComparison.Ordinal));
    }

    private static SkinnedMeshRenderer Body(SceneObject root) => root.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
}
