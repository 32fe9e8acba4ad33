/*
 * Reads the generated files with GltfImporter and checks them as the engine holds them, not as the
 * glTF library does. One test looks up node paths and clip names in the imported asset. The other
 * instantiates a character in an EngineHost, then alternates between changing a blend shape or eye
 * bone and casting a ray at the newly baked mesh. What the ray met is told by colour alone: darker
 * than PupilDark means the pupil.
 */
using System.Numerics;
using VideoLibrary.Content.Tests.Support;
using VideoLibrary.Engine.Models;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Content.Tests;

/// <summary>The generated files as the app sees them: read by its importer, built into a real host, skinned by its renderer.</summary>
public sealed class EngineImportTests : IDisposable
{
    /// <summary>
    /// The random part keeps cases that run side by side out of each other's data folder; the
    /// constructor creates it and Dispose deletes it.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "video-library-content-host-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;

    public EngineImportTests()
    {
        Directory.CreateDirectory(_data);
        _host = new EngineHost(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = _data });
    }

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    private static ModelAsset Import(string file) => GltfImporter.Import(File.ReadAllBytes(GeneratedModels.PathOf(file)), Path.GetFileNameWithoutExtension(file));

    /// <summary>
    /// The paths are a sample that must exist, whereas the clip names must be the complete set for
    /// the file. A path starts below the model's root and separates nodes with slashes.
    /// </summary>
    public static TheoryData<string, string[], string[]> Files => new()
    {
        { "Tall.glb", ["Hips/Spine/Chest/Neck/Head/LeftEye", "Hips/Spine/Chest/Neck/Head/Jaw", "Body"], ["Idle0", "Idle1", "Idle2", "Wave", "Talk", "LookAround"] },
        { "Round.glb", ["Hips/Spine/Chest/RightUpperArm/RightLowerArm/RightHand", "Body"], ["Idle0", "Idle1", "Idle2", "Wave", "Talk", "LookAround"] },
        { "Small.glb", ["Hips/LeftUpperLeg/LeftLowerLeg/LeftFoot", "Body"], ["Idle0", "Idle1", "Idle2", "Wave", "Talk", "LookAround"] },
        { "LongEared.glb", ["Hips/Spine/Chest/Neck/Head/LeftEar/LeftEarTip", "Body"], ["Idle0", "Idle1", "Idle2", "Wave", "Talk", "LookAround"] },
        { "Dolphin.glb", ["Root/Head/Spine1/Spine2/Spine3/Spine4/Spine5/Tail/Flukes", "Body"], ["Leap", "Swim"] },
        { "Lagoon.glb", ["Water", "WaterCollider", "Island/GroupSpot1", "Props/Prop1Starfish", "DolphinPivot/DolphinStart"], ["Waves"] },
        { "Splash.glb", ["Effect/Ring", "Effect/Drop10"], ["Splash"] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Import_GeneratedFile_HasTheNodePathsAndClipsTheSceneNames(string file, string[] paths, string[] clips)
    {
        var model = Import(file);
        foreach (var path in paths) Assert.True(model.FindNode(path) is not null, $"{file} has no node {path}");
        Assert.Equal(clips.Order(), model.Clips.Select(c => c.Name).Order());
    }

    public static TheoryData<string> Characters => new() { "Tall.glb", "Round.glb", "Small.glb", "LongEared.glb" };

    /// <summary>
    /// The three factors add up to 1, so a grey keeps its own value and can be compared directly
    /// with PupilDark.
    /// </summary>
    private static float Luminance(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    // The pupil is the one near-black colour of a character (about 0.11 in display values); skin,
    // lids and brows are all lighter.
    private const float PupilDark = 0.15f;

    /// <summary>The colour of the first triangle of the baked mesh a ray meets.</summary>
    private static Color? FirstHit(SkinnedMeshRenderer renderer, Vector3 origin, Vector3 direction)
    {
        var mesh = renderer.SharedMesh!;
        var vertices = new Vector3[mesh.BaseVertices.Length];
        var normals = new Vector3[vertices.Length];
        // Baking anew on each call makes the ray meet the present pose and shapes. The normals are
        // filled only because BakeMesh takes both arrays.
        renderer.BakeMesh(vertices, normals);
        float best = float.MaxValue;
        Color? colour = null;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = vertices[mesh.Indices[t]];
            var b = vertices[mesh.Indices[t + 1]];
            var c = vertices[mesh.Indices[t + 2]];
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(direction, e2);
            float det = Vector3.Dot(e1, p);
            // A determinant near 0 means that the ray runs parallel to the triangle or that the
            // triangle has no area; dividing by it would give useless numbers. Its sign is not
            // tested, so triangles are hit from behind as well.
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = origin - a;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(direction, q) / det;
            // u and v are the shares of the second and third corner. Each may be in range while
            // the point is still outside: 0.7 and 0.4 add up to 1.1, beyond the far edge.
            if (v < 0 || u + v > 1) continue;
            float d = Vector3.Dot(e2, q) / det;
            // Hits behind the origin have a negative distance and are skipped, and of the others
            // the nearest wins.
            if (d > 0 && d < best)
            {
                best = d;
                // The first corner's colour stands for the whole triangle.
                colour = mesh.Colors![mesh.Indices[t]];
            }
        }
        return colour;
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void Face_InTheHost_BlinkCoversThePupilAndTheEyeBoneTurnsIt(string file)
    {
        var root = Import(file).Instantiate(_host);
        var body = root.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var head = root.Transform.Find("Hips/Spine/Chest/Neck/Head")!;
        var eye = head.Find("LeftEye")!;
        // The calls below address the left blink as shape 1, so this index is settled first.
        Assert.Equal(1, body.GetBlendShapeIndex("BlinkLeft"));
        Assert.True(eye.Position.X < head.Position.X, "the left eye is on the character's left, -x");

        var front = eye.Position + new Vector3(0, 0, 1);
        Assert.True(Luminance(FirstHit(body, front, -Vector3.UnitZ)!.Value) < PupilDark, "the pupil looks out at rest");

        // The renderer's weights run to 100 for a full shape, where the file's own weights use 1.
        body.SetBlendShapeWeight(1, 100);
        body.ApplyBlendShapes();
        var lid = FirstHit(body, front, -Vector3.UnitZ)!.Value;
        Assert.True(Luminance(lid) > PupilDark, $"the closed lid covers the pupil (hit {lid})");

        // The lid has to open again first, or it would hide the pupil from both rays that follow.
        body.SetBlendShapeWeight(1, 0);
        body.ApplyBlendShapes();
        // The eye control turns eye bones with a look rotation: +z towards the target.
        eye.Rotation = Rotations.LookRotation(new Vector3(-0.5f, 0, 1), Vector3.UnitY);
        var ahead = FirstHit(body, front, -Vector3.UnitZ)!.Value;
        // This ray starts one unit out along the bone's new direction, about 27 degrees to the
        // side, and comes straight back at the eye.
        var aside = FirstHit(body, eye.Position + Vector3.Normalize(new Vector3(-0.5f, 0, 1)), -Vector3.Normalize(new Vector3(-0.5f, 0, 1)))!.Value;
        Assert.True(Luminance(aside) < PupilDark, "the pupil turned to the side the bone looks");
        Assert.True(Luminance(ahead) > PupilDark, "and no longer looks straight ahead");
    }
}
