/*
 * Checks the generated character files themselves, read with SharpGLTF: skeleton, face shapes,
 * clips, resting pose, eyelids and skin weights. Most tests are theories over the four character
 * files, loaded through GeneratedModels, and find their nodes by name. Names and keys are compared
 * as the file stores them, while directions and positions go through AppSpace first, because the
 * file's axes are mirrored against the app's. The blink tests send a ray at a MeshView to see
 * which material lies in front.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using VideoLibrary.Content.Tests.Support;

namespace VideoLibrary.Content.Tests;

public class CharacterModelTests
{
    private static readonly string[] Skeleton =
    [
        "Hips", "Spine", "Chest", "Neck", "Head", "Jaw", "LeftEye", "RightEye",
        "LeftUpperArm", "LeftLowerArm", "LeftHand", "RightUpperArm", "RightLowerArm", "RightHand",
        "LeftUpperLeg", "LeftLowerLeg", "LeftFoot", "RightUpperLeg", "RightLowerLeg", "RightFoot",
    ];

    /// <summary>
    /// The order counts here, since it is compared as it stands and shapes are also addressed by
    /// index: MouthOpen is 0 and BlinkLeft is 1.
    /// </summary>
    private static readonly string[] FaceShapes = ["MouthOpen", "BlinkLeft", "BlinkRight", "Smile", "Surprise", "BrowsUp", "MouthO", "MouthE", "Frown"];

    private static readonly string[] Clips = ["Idle0", "Idle1", "Idle2", "Wave", "Talk", "LookAround"];

    public static TheoryData<string, string[]> CharacterBones => new()
    {
        { "Tall.glb", [] },
        { "Round.glb", [] },
        { "Small.glb", [] },
        { "LongEared.glb", ["LeftEar", "LeftEarTip", "RightEar", "RightEarTip"] },
    };

    public static TheoryData<string> Characters => new() { "Tall.glb", "Round.glb", "Small.glb", "LongEared.glb" };

    /// <summary>
    /// Single throws when the name is missing or used twice, so a lookup also checks that the name
    /// is unique in the file.
    /// </summary>
    private static Node Body(ModelRoot model) => model.LogicalNodes.Single(n => n.Name == "Body");

    private static Node NodeNamed(ModelRoot model, string name) => model.LogicalNodes.Single(n => n.Name == name);

    [Theory]
    [MemberData(nameof(CharacterBones))]
    public void Load_Character_SkinsTheBodyToTheFullSkeleton(string file, string[] extraBones)
    {
        var model = GeneratedModels.Load(file);
        // Both sides are sorted, so the order of joints in the skin is free, but a missing, extra
        // or repeated joint fails.
        var joints = Body(model).Skin.Joints.Select(j => j.Name).ToArray();
        Assert.Equal(Skeleton.Concat(extraBones).Order(), joints.Order());
        // The face hangs off the head, the limbs off the chest and hips.
        (string Child, string Parent)[] parents =
        [
            ("Spine", "Hips"), ("Chest", "Spine"), ("Neck", "Chest"), ("Head", "Neck"), ("Jaw", "Head"),
            ("LeftEye", "Head"), ("RightEye", "Head"), ("LeftUpperArm", "Chest"), ("RightHand", "RightLowerArm"),
            ("LeftUpperLeg", "Hips"), ("RightFoot", "RightLowerLeg"),
        ];
        foreach (var (child, parent) in parents) Assert.Equal(parent, NodeNamed(model, child).VisualParent.Name);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void Load_Character_NamesItsFaceShapesWithTheMouthFirst(string file)
    {
        var mesh = Body(GeneratedModels.Load(file)).Mesh;
        Assert.Equal(FaceShapes, MeshView.TargetNames(mesh));
        // The mesh has one list of shape names for all its primitives, so each primitive must
        // carry a target for each name or the indices would not line up.
        Assert.All(mesh.Primitives, p => Assert.Equal(FaceShapes.Length, p.MorphTargetsCount));
        // A resting weight other than 0 would show a shape before anything had set it.
        Assert.All(mesh.MorphWeights, w => Assert.Equal(0, w));
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void Load_Character_HasLoopingClipsThatLeaveEyesAndFaceAlone(string file)
    {
        var model = GeneratedModels.Load(file);
        Assert.Equal(Clips.Order(), model.LogicalAnimations.Select(a => a.Name).Order());
        foreach (var clip in model.LogicalAnimations)
        {
            Assert.InRange(clip.Duration, 2f, 8f);
            // The eye control turns the eye bones and the face components own the shapes.
            Assert.DoesNotContain(clip.Channels, c => c.TargetNode.Name is "LeftEye" or "RightEye");
            Assert.DoesNotContain(clip.Channels, c => c.TargetNodePath == PropertyPath.weights);
            foreach (var channel in clip.Channels.Where(c => c.TargetNodePath == PropertyPath.rotation))
            {
                var keys = channel.GetRotationSampler().GetLinearKeys().ToArray();
                // A quaternion and its negative are the same rotation, hence the absolute value. A
                // dot of 0.9999 allows about 1.6 degrees between the first and last key, little
                // enough for the loop not to jump.
                float dot = MathF.Abs(Quaternion.Dot(keys[0].Value, keys[^1].Value));
                Assert.True(dot > 0.9999f, $"{clip.Name} ends away from its start at {channel.TargetNode.Name}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void Rest_Character_FacesTheAppsForwardWithHeadAndHipsAlongNegativeYAndEyesAlongZ(string file)
    {
        // In the app's axes: the body faces +z, the head's and hips' -y point the same way, each
        // eye looks along its own +z, and the left eye is on -x.
        var model = GeneratedModels.Load(file);
        foreach (var name in new[] { "Hips", "Head" })
        {
            var forward = AppSpace.Direction(NodeNamed(model, name).WorldMatrix, -Vector3.UnitY);
            // A dot above 0.999 keeps the direction within about 2.6 degrees of straight ahead.
            Assert.True(Vector3.Dot(forward, Vector3.UnitZ) > 0.999f, $"{name} faces {forward}");
        }
        foreach (var name in new[] { "LeftEye", "RightEye" })
        {
            var forward = AppSpace.Direction(NodeNamed(model, name).WorldMatrix, Vector3.UnitZ);
            Assert.True(Vector3.Dot(forward, Vector3.UnitZ) > 0.999f, $"{name} looks along {forward}");
        }
        Assert.True(AppSpace.Position(NodeNamed(model, "LeftEye")).X < 0, "the left eye is on the character's left");
        // The face is on the front: the pupils are further forward than the head's centre.
        Assert.True(AppSpace.Position(NodeNamed(model, "LeftEye")).Z > AppSpace.Position(NodeNamed(model, "Head")).Z);
    }

    /// <summary>
    /// Six rows for each of four files, 24 cases. Each blink is tried on both eyes, to show that it
    /// closes its own and leaves the other open; the rows with no shape and with Surprise must
    /// leave the pupil in view.
    /// </summary>
    public static TheoryData<string, string, string, bool> Blinks()
    {
        var data = new TheoryData<string, string, string, bool>();
        foreach (var file in new[] { "Tall.glb", "Round.glb", "Small.glb", "LongEared.glb" })
        {
            data.Add(file, "", "LeftEye", false);
            data.Add(file, "BlinkLeft", "LeftEye", true);
            data.Add(file, "BlinkLeft", "RightEye", false);
            data.Add(file, "BlinkRight", "RightEye", true);
            data.Add(file, "BlinkRight", "LeftEye", false);
            data.Add(file, "Surprise", "LeftEye", false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Blinks))]
    public void Blink_FullShape_CoversThatEyeWithItsLid(string file, string shape, string eye, bool closed)
    {
        var model = GeneratedModels.Load(file);
        // A row without a shape name passes no weights at all, which tests the face at rest.
        var weights = shape.Length > 0 ? new Dictionary<string, float> { [shape] = 1 } : null;
        var view = new MeshView(Body(model).Mesh, weights);
        var centre = AppSpace.Position(NodeNamed(model, eye));
        // Look straight at the pupil from in front of the face (the app's +z), in the file's axes.
        string? hit = view.FirstHit(AppSpace.Mirror(centre + new Vector3(0, 0, 1)), AppSpace.Mirror(-Vector3.UnitZ));
        // A ray that meets nothing gives null and fails either way, so an open eye needs a real
        // hit on the pupil and a closed one a real hit on the lid or brow.
        if (closed) Assert.Contains(hit, new[] { "Skin", "Brow" });
        else Assert.Equal("Pupil", hit);
    }

    /// <summary>
    /// Finds the largest change of skin weights along any triangle edge and fails when half the
    /// weight or more moves to other joints. Only corners of the same triangle are compared, and
    /// the worst place is kept for the message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Characters))]
    public void Skin_Character_WeightsChangeGraduallyAcrossTheSurface(string file)
    {
        // A sharp change of weights between neighbouring vertices creases or tears a bent joint.
        var body = Body(GeneratedModels.Load(file));
        float worst = 0;
        string where = "";
        foreach (var primitive in body.Mesh.Primitives)
        {
            var joints = primitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
            var weights = primitive.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
            // Sums the four joint slots of a vertex by joint, because one joint may fill more than
            // one slot. An unused slot with weight 0 adds nothing to the comparison.
            Dictionary<int, float> Influence(int v)
            {
                var d = new Dictionary<int, float>();
                var j = joints[v];
                var w = weights[v];
                void Add(float joint, float weight) => d[(int)joint] = d.GetValueOrDefault((int)joint) + weight;
                Add(j.X, w.X);
                Add(j.Y, w.Y);
                Add(j.Z, w.Z);
                Add(j.W, w.W);
                return d;
            }
            // Half the summed differences gives the share of weight that moves: 0 for equal
            // vertices, 1 for two with no joint in common. Head 1 against Head 0.6 and Neck 0.4
            // gives (0.4 + 0.4) / 2 = 0.4. A joint missing on one side counts as 0.
            float Jump(int a, int b)
            {
                var da = Influence(a);
                var db = Influence(b);
                return da.Keys.Union(db.Keys).Sum(k => MathF.Abs(da.GetValueOrDefault(k) - db.GetValueOrDefault(k))) / 2;
            }
            var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                float jump = MathF.Max(Jump(a, b), MathF.Max(Jump(b, c), Jump(c, a)));
                // This must come before worst is raised, or the comparison would never be true.
                // The place is the triangle's first corner, which need not lie on the edge that
                // jumped.
                if (jump > worst) where = $"{primitive.Material?.Name} near {positions[a]}";
                worst = MathF.Max(worst, jump);
            }
        }
        Assert.True(worst < 0.5f, $"neighbouring vertices differ by {worst} of their weight ({where})");
    }
}
