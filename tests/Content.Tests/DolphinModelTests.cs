/*
 * Checks that the generated dolphin suits a component that trails its bones as one chain, and that
 * its leap clip moves only the root. The first test walks the Chain names from head to flukes,
 * comparing parents, distances and directions in the rest pose. The second samples the Leap clip
 * at five times and checks the root's height and where the nose points.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using VideoLibrary.Content.Tests.Support;

namespace VideoLibrary.Content.Tests;

public class DolphinModelTests
{
    /// <summary>
    /// The order is the parent-to-child order in the file, and the test relies on it to know each
    /// bone's successor.
    /// </summary>
    private static readonly string[] Chain = ["Head", "Spine1", "Spine2", "Spine3", "Spine4", "Spine5", "Tail", "Flukes"];

    private static ModelRoot Model => GeneratedModels.Load("Dolphin.glb");

    private static Node NodeNamed(string name) => Model.LogicalNodes.Single(n => n.Name == name);

    [Fact]
    public void Load_Dolphin_HasOneLineOfBonesFromHeadToFlukes()
    {
        // In the app's axes the dolphin faces +z. A trailing-chain component takes the first bone and all its descendants as one line,
        // keeps every bone at its rest distance from its frame (at most 1 unit) and points each
        // bone's +z at the next.
        var root = NodeNamed("Root");
        Assert.Equal("Head", Assert.Single(root.VisualChildren).Name);
        for (int i = 0; i < Chain.Length; i++)
        {
            var node = NodeNamed(Chain[i]);
            var children = node.VisualChildren.ToArray();
            // Exactly one child for each bone but the last, which has none; a side branch would
            // break the single line.
            Assert.Equal(i + 1 < Chain.Length ? 1 : 0, children.Length);
            // The inverse of the root's matrix brings the bone into the root's frame, where the
            // distance limit applies.
            var position = Vector3.Transform(node.WorldMatrix.Translation, InverseOf(root.WorldMatrix));
            Assert.True(position.Length() < 1, $"{node.Name} is {position.Length()} from the root");
            if (i + 1 < Chain.Length)
            {
                Assert.Equal(Chain[i + 1], children[0].Name);
                var toNext = Vector3.Normalize(AppSpace.Position(children[0]) - AppSpace.Position(node));
                var forward = AppSpace.Direction(node.WorldMatrix, Vector3.UnitZ);
                Assert.True(Vector3.Dot(forward, toNext) > 0.99f, $"{node.Name} points along {forward}, not at {children[0].Name}");
            }
        }
        Assert.True(AppSpace.Position(NodeNamed("Head")).Z > AppSpace.Position(NodeNamed("Flukes")).Z, "the head leads");
        var skin = Model.LogicalNodes.Single(n => n.Name == "Body").Skin;
        // The skin may hold further joints, but none of the chain may be missing.
        Assert.Superset(Chain.ToHashSet(), skin.Joints.Select(j => j.Name).ToHashSet());
    }

    [Theory]
    [InlineData(0.0f, false, true)]
    [InlineData(0.75f, true, true)]
    [InlineData(1.5f, true, false)]
    [InlineData(2.25f, true, false)]
    [InlineData(3.0f, false, false)]
    public void Leap_OverTime_ArcsOutOfTheWaterNoseFirst(float time, bool aboveWater, bool noseUp)
    {
        var leap = Model.LogicalAnimations.Single(a => a.Name == "Leap");
        Assert.Equal(3f, leap.Duration, 3);
        // Only the root moves, so the chain's trailing is left to the component that drives it.
        Assert.All(leap.Channels, c => Assert.Equal("Root", c.TargetNode.Name));
        var pose = NodeNamed("Root").GetWorldMatrix(leap, time);
        Assert.Equal(aboveWater, pose.Translation.Y > 0.2f);
        var nose = AppSpace.Direction(pose, Vector3.UnitZ);
        // At 1.5 s, the top of the arc, the nose must be about level and the noseUp value of that
        // row is not used. At the other times false means only that the nose does not rise by more
        // than 0.2.
        if (time is > 0 and < 3 && MathF.Abs(time - 1.5f) < 0.01f) Assert.InRange(nose.Y, -0.1f, 0.1f);
        else Assert.Equal(noseUp, nose.Y > 0.2f);
        if (time is 0 or 3) Assert.True(pose.Translation.Y < -0.5f, "the leap starts and ends under water");
    }

    /// <summary>
    /// Invert reports a singular matrix by returning false, so the helper throws and no meaningless
    /// inverse reaches the test.
    /// </summary>
    private static Matrix4x4 InverseOf(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : throw new InvalidOperationException();
}
