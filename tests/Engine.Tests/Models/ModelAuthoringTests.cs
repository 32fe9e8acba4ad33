/*
 * Loads scene YAML that places glTF models and checks the objects, references and error texts that
 * come out. A test first puts model bytes into the harness's content, or hands a finished import
 * to the loader, and only then loads the scene, because the load looks the model up by its path.
 * The loader keeps one model per path, so objects and references that name the path share its
 * meshes, while renderers keep their own blend weights.
 */
using VideoLibrary.Engine.Models;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Tests.Authoring;

namespace VideoLibrary.Engine.Tests.Models;

public class ModelAuthoringTests
{
    /// <summary>
    /// Paths under nodes start inside the model, as in Body, while object references start at the
    /// top of the scene, as in Girl/Body. Girl's own components point at a bone and a renderer that
    /// only the model brings, and Hat is an extra object hung on one of the model's bones.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Girl
            position: [1, 0, 0]
            model: models/Girl.glb
            components:
              - type: BoneProbe
                m_Target: {object: "Girl/Armature/Hips/Spine/Head"}
                m_Face: {object: "Girl/Body"}
                m_Clip: {model: models/Girl.glb, clip: Talk}
                m_Mesh: {model: models/Girl.glb, mesh: Body}
            nodes:
              - path: Body
                components:
                  - {type: SkinnedMeshRenderer, BlendShapeWeights: [0, 40], Color: "#FF0000"}
              - path: Armature/Hips/Spine/Head
                components:
                  - type: BoneProbe
                    m_Face: {object: "Girl/Body", component: SkinnedMeshRenderer}
                children:
                  - name: Hat
                    position: [0, 0.2, 0]
        """;

    [Fact]
    public void LoadScene_ModelObject_BuildsTheNodesWithRenderersAndComponentsOnBones()
    {
        using var h = new AuthoringHarness();
        h.Content.AddBytes("models/Girl.glb", FixtureModel.Character());

        var scene = h.LoadScene(Scene);

        var root = h.Find<BoneProbe>(scene, "Girl");
        var onHead = h.Find<BoneProbe>(scene, "Girl/Armature/Hips/Spine/Head");
        Assert.Same(scene.Find("Girl/Armature/Hips/Spine/Head")!.Transform, root.m_Target);
        // On the root, m_Face names only the object and still gets its renderer. The probe on the
        // head names the component as well, and the next check shows that both forms reach the
        // same one.
        Assert.Same(scene.Find("Girl/Body")!.GetComponent<SkinnedMeshRenderer>(), root.m_Face);
        Assert.Same(root.m_Face, onHead.m_Face);
        Assert.True(onHead.SawFilledRenderer);
        Assert.Equal("Talk", root.m_Clip!.Name);
        Assert.Same(root.m_Face!.SharedMesh, root.m_Mesh);
        Assert.Equal(2, root.m_Face.BlendShapeCount);
        Assert.Equal([0f, 40f], root.m_Face.BlendShapeWeights);
        Assert.Equal(new Color(1, 0, 0), root.m_Face.Color);
        // The model already gave Body a renderer, so the SkinnedMeshRenderer entry in the YAML
        // must set values on that one and not add a second.
        Assert.Single(scene.Find("Girl/Body")!.Components.OfType<SkinnedMeshRenderer>());
        Assert.Same(scene.Find("Girl/Armature/Hips/Spine/Head")!.Transform, root.m_Face.Bones[2]);
        // The root's x of 1, the head's height of 2 and the hat's own 0.2 add up to (1, 2.2, 0),
        // so the hat must hang on the bone.
        GltfImportTests.AssertNear(new(1, 2.2f, 0), scene.Find("Girl/Armature/Hips/Spine/Head/Hat")!.Transform.Position);
    }

    [Fact]
    public void LoadScene_SameModelTwice_ReadsTheFileOnceAndSharesItsMesh()
    {
        using var h = new AuthoringHarness();
        h.Content.AddBytes("models/Girl.glb", FixtureModel.Character());

        var scene = h.LoadScene("""
            objects:
              - {name: A, model: models/Girl.glb}
              - {name: B, model: models/Girl.glb}
            """);

        var a = scene.Find("A/Body")!.GetComponent<SkinnedMeshRenderer>()!;
        var b = scene.Find("B/Body")!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(a.SharedMesh, b.SharedMesh);
        // Mesh data is shared but weights are not: a full first shape on A must leave B at 0.
        a.SetBlendShapeWeight(0, 100f);
        Assert.Equal(0f, b.GetBlendShapeWeight(0));
        Assert.Same(h.Loader.LoadModel("models/Girl.glb"), h.Loader.LoadModel("models/Girl.glb"));
    }

    [Fact]
    public void LoadScene_ModelImportedAhead_TakesItWithoutReadingTheFile()
    {
        using var h = new AuthoringHarness();
        // No file at the path: only the model handed over can serve the load.
        var imported = GltfImporter.Import(FixtureModel.Character(), "Girl");
        h.Loader.AddImportedModels([new("models/Girl.glb", imported)]);

        var scene = h.LoadScene("objects:\n  - {name: A, model: models/Girl.glb}\n");

        Assert.Same(imported, h.Loader.LoadModel("models/Girl.glb"));
        Assert.NotNull(scene.Find("A/Body")!.GetComponent<SkinnedMeshRenderer>());
    }

    [Fact]
    public void AddImportedModels_PathAlreadyLoaded_KeepsTheLoadedModel()
    {
        using var h = new AuthoringHarness();
        h.Content.AddBytes("models/Girl.glb", FixtureModel.Character());
        var loaded = h.Loader.LoadModel("models/Girl.glb");

        // This import holds the same content in a different object, so Same below tells which of
        // the two the loader kept.
        h.Loader.AddImportedModels([new("models/Girl.glb", GltfImporter.Import(FixtureModel.Character(), "Girl"))]);

        Assert.Same(loaded, h.Loader.LoadModel("models/Girl.glb"));
    }

    [Theory]
    [InlineData("{name: G, model: models/Nope.glb}", "key 'model': no model at 'models/Nope.glb'")]
    [InlineData("{name: G, model: models/Broken.glb}", "key 'model': the model 'models/Broken.glb' cannot be read: not a readable glTF binary")]
    [InlineData("{name: G, model: models/Girl.glb, nodes: [{path: Armature/Head}]}", "key 'nodes.path': the model Girl has no node 'Armature/Head'")]
    [InlineData("{name: G, nodes: [{path: Body}]}", "key 'nodes': 'nodes:' adds to the nodes of a model")]
    [InlineData("{name: G, model: models/Girl.glb, nodes: [{path: Body, components: [{type: SkinnedMeshRenderer, BlendShapeWeights: [1, 2, 3]}]}]}", "setting SkinnedMeshRenderer.BlendShapeWeights failed: the mesh has 2 blend shapes, not 3")]
    [InlineData("{name: G, model: models/Girl.glb, components: [{type: BoneProbe, m_Clip: {model: models/Girl.glb, clip: Run}}]}", "key 'm_Clip.clip': the model Girl has no clip 'Run'; it has Idle, Talk")]
    [InlineData("{name: G, model: models/Girl.glb, components: [{type: BoneProbe, m_Target: {object: G/Armature/Spine}}]}", "no object at 'G/Armature/Spine'")]
    [InlineData("{name: G, model: models/Girl.glb, components: [{type: BoneProbe, m_Mesh: {model: models/Girl.glb, mesh: Armature}}]}", "key 'm_Mesh.mesh': the model Girl has no mesh on a node 'Armature'; its meshes are on Body")]
    public void LoadScene_ModelFaults_NameFileLineAndKey(string objectYaml, string expected)
    {
        using var h = new AuthoringHarness();
        h.Content.AddBytes("models/Girl.glb", FixtureModel.Character());
        h.Content.AddBytes("models/Broken.glb", [1, 2, 3]);

        var error = h.LoadFails($"objects:\n  - {objectYaml}\n");

        // Both texts must be in the same error; further errors beside it do not fail the test.
        Assert.Contains(error.Errors, e => e.ToString().Contains(expected, StringComparison.Ordinal) && e.ToString().Contains("scenes/Test.yaml:2", StringComparison.Ordinal));
    }
}
