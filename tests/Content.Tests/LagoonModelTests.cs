/*
 * Checks the generated lagoon and splash files against what the scene relies on: node names and
 * parents, the wave loop, the flat collider, mergeable props, sky and fog values, and a splash
 * that vanishes. Nodes and clips are found by name with SharpGLTF, while shapes and materials are
 * read from MeshView's triangles. Heights and positions here are in the file's own axes.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using VideoLibrary.Content.Tests.Support;

namespace VideoLibrary.Content.Tests;

public class LagoonModelTests
{
    private static ModelRoot Lagoon => GeneratedModels.Load("Lagoon.glb");

    private static Node NodeNamed(ModelRoot model, string name) => model.LogicalNodes.Single(n => n.Name == name);

    /// <summary>
    /// The group spots hang under the island and the dolphin's start under its pivot, so turning
    /// either parent carries them along.
    /// </summary>
    [Theory]
    [InlineData("Water", "", true)]
    [InlineData("WaterCollider", "", true)]
    [InlineData("Island", "", true)]
    [InlineData("Rocks", "", true)]
    [InlineData("Sandbar", "", true)]
    [InlineData("Props", "", false)]
    [InlineData("GroupSpot1", "Island", false)]
    [InlineData("GroupSpot2", "Island", false)]
    [InlineData("GroupSpot3", "Island", false)]
    [InlineData("DolphinPivot", "", false)]
    [InlineData("DolphinStart", "DolphinPivot", false)]
    public void Load_Lagoon_HasTheNodesTheSceneUses(string name, string parent, bool hasMesh)
    {
        var node = NodeNamed(Lagoon, name);
        // An empty parent is a top node of the file.
        Assert.Equal(parent, node.VisualParent?.Name ?? "");
        Assert.Equal(hasMesh, node.Mesh is not null);
    }

    [Fact]
    public void Water_Waves_LoopOverTwoShapesWhileTheColliderStaysFlatBelow()
    {
        var water = NodeNamed(Lagoon, "Water");
        Assert.Equal(["WaveA", "WaveB"], MeshView.TargetNames(water.Mesh));
        var waves = Lagoon.LogicalAnimations.Single(a => a.Name == "Waves");
        var keys = waves.FindMorphChannel(water).GetMorphSampler().GetLinearKeys().ToArray();
        // Equal first and last weights let the clip repeat without a jump in the surface.
        Assert.Equal(keys[0].Value, keys[^1].Value);
        Assert.All(keys, k => Assert.All(k.Value, w => Assert.InRange(w, 0f, 1f)));

        var collider = new MeshView(NodeNamed(Lagoon, "WaterCollider").Mesh);
        var points = collider.Triangles.SelectMany(t => new[] { t.A, t.B, t.C }).ToArray();
        // The collider may lie at most 0.05 below height 0 and never above it.
        Assert.All(points, p => Assert.InRange(p.Y, -0.05f, 0f));
        var surface = new MeshView(water.Mesh).Triangles.SelectMany(t => new[] { t.A, t.B, t.C }).ToArray();
        // Only the furthest reach along +x is compared, with one per cent to spare: water that
        // ends at x = 10 needs a collider to at least 9.9.
        Assert.True(points.Max(p => p.X) >= surface.Max(p => p.X) * 0.99f, "the collider covers the water");
    }

    [Fact]
    public void Island_Spinning_TakesItsPalmsRocksAndReedsAlong()
    {
        // Everything standing on the island is in the island's own mesh, so turning the node turns it all.
        var island = new MeshView(NodeNamed(Lagoon, "Island").Mesh);
        var materials = island.Triangles.Select(t => t.Material).ToHashSet();
        Assert.Superset(new HashSet<string> { "Sand", "SandWet", "Trunk", "Leaf", "Rock", "Reed" }, materials);
        // One triangle whose first corner is above 2.5 is enough; the other two corners are not
        // looked at.
        Assert.True(island.Triangles.Max(t => t.A.Y) > 2.5f, "the palms stand up above the sand");
    }

    [Fact]
    public void Props_Each_IsAStaticMeshReadyToMerge()
    {
        var props = NodeNamed(Lagoon, "Props").VisualChildren.ToArray();
        Assert.True(props.Length >= 5, $"{props.Length} props");
        // A prop must be complete in its own mesh: a skin, a child node or a morph target would be
        // lost or left behind in a plain merge. Max also throws on a mesh without primitives, so
        // an empty prop fails too.
        Assert.All(props, p =>
        {
            Assert.NotNull(p.Mesh);
            Assert.Null(p.Skin);
            Assert.Empty(p.VisualChildren);
            Assert.Equal(0, p.Mesh.Primitives.Max(x => x.MorphTargetsCount));
        });
    }

    [Fact]
    public void Scene_Lagoon_StoresASkyAndFogThatSuitIt()
    {
        var extras = Lagoon.DefaultScene.Extras;
        // The colours must be a hash sign and six lower-case hex digits; capitals or a short form
        // fail.
        Assert.Matches("^#[0-9a-f]{6}$", extras["skyColor"]!.GetValue<string>());
        Assert.Matches("^#[0-9a-f]{6}$", extras["fogColor"]!.GetValue<string>());
        // Fog needs a distance over which to thicken, so start and end may not be equal either.
        Assert.True(extras["fogStart"]!.GetValue<float>() < extras["fogEnd"]!.GetValue<float>());
    }

    [Fact]
    public void Splash_Clip_PlaysOnceAndEndsWithNothingShowing()
    {
        var model = GeneratedModels.Load("Splash.glb");
        var clip = model.LogicalAnimations.Single(a => a.Name == "Splash");
        var scaled = clip.Channels.Where(c => c.TargetNodePath == PropertyPath.scale).ToArray();
        Assert.Contains(scaled, c => c.TargetNode.Name == "Ring");
        Assert.Contains(scaled, c => c.TargetNode.Name.StartsWith("Drop", StringComparison.Ordinal));
        foreach (var channel in scaled)
        {
            var keys = channel.GetScaleSampler().GetLinearKeys().ToArray();
            // A last key of zero scale leaves the ring and drops without size once the clip has
            // ended, so nothing has to hide them.
            Assert.Equal(Vector3.Zero, keys[^1].Value);
        }
        // Single also requires that the ring has just one scale channel.
        var ring = scaled.Single(c => c.TargetNode.Name == "Ring").GetScaleSampler().GetLinearKeys().First().Value;
        Assert.True(ring.X > 0, "the ring shows at the start");
    }
}
