/*
 * Tests the rendering state a host holds and the merging of meshes. Fog is computed straight from
 * a settings object, while the environment and volume tests build objects in a TestHost and then
 * ask a static lookup, For or Active, what that host uses now. The merge tests need no host: they
 * hand parts with matrices to CombineMeshes and compare the result with values worked out by hand.
 */
using System.Numerics;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Rendering;

public class RenderSettingsTests
{
    /// <summary>
    /// Between the two distances the amount is (distance - start) / (end - start), so 25 gives 10 /
    /// 20 = 0.5; outside them it is held at 0 or 1. Equal distances make a hard step, 0 at 19 and 1
    /// at 20, instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(true, 15f, 35f, 10f, 0f)]
    [InlineData(true, 15f, 35f, 25f, 0.5f)]
    [InlineData(true, 15f, 35f, 50f, 1f)]
    [InlineData(false, 15f, 35f, 50f, 0f)]
    [InlineData(true, 20f, 20f, 19f, 0f)]
    [InlineData(true, 20f, 20f, 20f, 1f)]
    public void FogAmount_Distances_RisesLinearlyFromStartToEnd(bool fog, float start, float end, float distance, float expected)
    {
        var settings = new RenderSettings { Fog = fog, FogStartDistance = start, FogEndDistance = end };

        Assert.Equal(expected, settings.FogAmount(distance), 4);
    }

    [Fact]
    public void RenderEnvironment_Enabled_WritesTheHostsSettings()
    {
        using var test = new TestHost();
        // Created inactive so that both distances are set before activation, which is when the
        // host's settings must receive them.
        var environment = test.Host.CreateInactiveObject("Sky").AddComponent<RenderEnvironment>();
        environment.FogStartDistance = 15f;
        environment.FogEndDistance = 35f;

        environment.SceneObject.SetActive(true);

        var settings = RenderSettings.For(test.Host);
        Assert.True(settings.Fog);
        Assert.Equal((15f, 35f), (settings.FogStartDistance, settings.FogEndDistance));
        Assert.Same(settings, RenderSettings.For(test.Host));
    }

    [Fact]
    public void ActiveVolume_SeveralEnabled_IsTheHighestPriorityThenTheLastEnabled()
    {
        using var test = new TestHost();
        Assert.Null(PostEffectVolume.Active(test.Host));
        var a = test.Host.CreateObject("A").AddComponent<PostEffectVolume>();
        var b = test.Host.CreateObject("B").AddComponent<PostEffectVolume>();
        Assert.Same(b, PostEffectVolume.Active(test.Host));

        a.Priority = 1;
        Assert.Same(a, PostEffectVolume.Active(test.Host));
        a.Enabled = false;
        Assert.Same(b, PostEffectVolume.Active(test.Host));
    }

    [Fact]
    public void CombineMeshes_PartsWithMatrices_GivesOneMeshInWorldSpace()
    {
        var quad = MeshFactory.Quad(new Vector2(2, 2));
        var box = MeshFactory.Box(Vector3.One);
        var merged = new Mesh("Merged");

        merged.CombineMeshes([
            new CombineInstance(quad, Matrix4x4.CreateTranslation(10, 0, 0)),
            new CombineInstance(box, Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 5, 0)),
            new CombineInstance(null, Matrix4x4.Identity),
        ]);

        Assert.Equal(quad.Vertices.Length + box.Vertices.Length, merged.Vertices.Length);
        Assert.Equal(quad.Indices.Length + box.Indices.Length, merged.Indices.Length);
        Assert.Equal(new Vector3(9, -1, 0), merged.Vertices[0]);
        // The scaled box spans 4 to 6 in y and -1 to 1 in x and z; the moved quad spans 9 to 11 in
        // x and -1 to 1 in y.
        var (min, max) = merged.GetBounds();
        Assert.Equal(new Vector3(-1, -1, -1), min, new Vector3Comparer());
        Assert.Equal(new Vector3(11, 6, 1), max, new Vector3Comparer());
        // The box's indices follow on after the quad's four vertices; its +x face now faces -z.
        Assert.Equal(box.Indices[0] + 4, merged.Indices[6]);
        Assert.Equal(new Vector3(0, 0, -1), merged.Normals[4], new Vector3Comparer());
    }

    [Fact]
    public void CombineMeshes_MirroringMatrix_KeepsTheFrontsInFront()
    {
        var quad = MeshFactory.Quad(new Vector2(2, 2));
        var merged = new Mesh();

        // A scale of -1 on x reverses the turn of each triangle, so the merge has to reorder the
        // indices or the faces would show their backs.
        merged.CombineMeshes([new CombineInstance(quad, Matrix4x4.CreateScale(-1, 1, 1))]);

        Assert.Equal([0, 1, 2, 0, 2, 3], merged.Indices);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that are equal within the tolerance must share a hash code, and a constant is
        /// the simplest way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
