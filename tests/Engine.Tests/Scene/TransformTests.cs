/*
 * Checks the rotation helpers and the transform hierarchy against values worked out by hand. The
 * first tests convert Euler angles to quaternions and back. The next ones build small parent and
 * child chains and compare world values with local ones, including what SetParent keeps and what
 * it changes. The last ones turn a direction or a target point into a rotation. Many cases turn a
 * parent by 90 degrees about y, which sends +x to -z and +z to +x, so a missed or reversed step
 * shows up as a wrong axis.
 */
using System.Numerics;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Scene;

/// <summary>Left-handed transforms (x right, y up, z forward), Euler angles applied about z, then x, then y.</summary>
public sealed class TransformTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(new[] { 90f, 0f, 0f }, new[] { 0f, 0f, 1f }, new[] { 0f, -1f, 0f })] // +x turns forward down
    [InlineData(new[] { 0f, 90f, 0f }, new[] { 0f, 0f, 1f }, new[] { 1f, 0f, 0f })] // +y turns forward right
    [InlineData(new[] { 0f, 0f, 90f }, new[] { 1f, 0f, 0f }, new[] { 0f, 1f, 0f })] // +z turns right up
    [InlineData(new[] { 90f, 90f, 0f }, new[] { 0f, 0f, 1f }, new[] { 0f, -1f, 0f })] // x before y (y first would give right)
    [InlineData(new[] { 90f, 0f, 90f }, new[] { 1f, 0f, 0f }, new[] { 0f, 0f, 1f })] // z before x (x first would give up)
    [InlineData(new[] { 0f, 90f, 90f }, new[] { 1f, 0f, 0f }, new[] { 0f, 1f, 0f })] // z before y (y first would give back)
    public void Euler_AxisOrder_RotatesAboutZThenXThenY(float[] euler, float[] vector, float[] expected)
    {
        var rotation = Rotations.Euler(euler[0], euler[1], euler[2]);

        AssertClose(V(expected), Vector3.Transform(V(vector), rotation));
    }

    /// <summary>
    /// Results are wrapped by adding 360 to negative angles: -45 becomes 315 and -120 becomes 240.
    /// The x angles stay clear of 90 and -90, where the split between y and z is not unique.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-45f, 170f, -120f, 315f, 170f, 240f)]
    [InlineData(89f, 359f, 1f, 89f, 359f, 1f)]
    [InlineData(0f, 180f, 0f, 0f, 180f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(-30f, -30f, -30f, 330f, 330f, 330f)]
    public void ToEuler_AwayFromTheGimbalPoles_GivesBackTheAnglesWrappedInto0To360(float x, float y, float z, float ex, float ey, float ez)
    {
        var angles = Rotations.ToEuler(Rotations.Euler(x, y, z));

        AssertClose(new Vector3(ex, ey, ez), angles, 1e-2f);
    }

    /// <summary>
    /// These rows include x at 90 and -90, and x beyond 90, where several angle triples describe
    /// one rotation: 120 about x equals 60 about x with y and z both turned by a further 180. The
    /// test therefore compares rotations and not angles.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 30f, 40f)]
    [InlineData(90f, 0f, 45f)]
    [InlineData(120f, 200f, -75f)]
    [InlineData(179f, -179f, 91f)]
    public void ToEuler_AnyRotation_EulerOfTheResultIsTheSameRotation(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);

        var back = Rotations.Euler(Rotations.ToEuler(q));

        Assert.InRange(Rotations.Angle(q, back), 0f, 0.05f);
    }

    [Fact]
    public void WorldValues_ChildOfAMovedTurnedScaledParent_ComposeParentAfterChild()
    {
        var parent = _t.Host.CreateObject("Parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = _t.Host.CreateObject("Child", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalEulerAngles = new Vector3(0, 90, 0);
        child.LocalScale = new Vector3(1, 3, 1);
        var grandchild = _t.Host.CreateObject("Grandchild", child).Transform;
        grandchild.LocalPosition = new Vector3(0, 0, 1);

        // The child's offset (1, 0, 0) is scaled by the parent to (2, 0, 0), turned to (0, 0, -2)
        // and moved by (1, 2, 3), giving (1, 2, 1).
        AssertClose(new Vector3(1, 2, 1), child.Position);
        // The two quarter turns about y add up to 180, so forward and right both point backwards
        // along their axes.
        AssertClose(new Vector3(0, 0, -1), child.Forward);
        AssertClose(new Vector3(-1, 0, 0), child.Right);
        AssertClose(Vector3.UnitY, child.Up);
        // Scales multiply axis by axis: 2 times (1, 3, 1).
        AssertClose(new Vector3(2, 6, 2), child.LossyScale);
        // One unit forward of the child, scaled by the parent's 2, along the child's world forward (-z).
        AssertClose(new Vector3(1, 2, -1), grandchild.Position);
        Assert.Equal("Parent/Child/Grandchild", grandchild.GetPath());
    }

    [Fact]
    public void WorldSetters_UnderATurnedScaledParent_StoreTheMatchingLocalValues()
    {
        var parent = _t.Host.CreateObject("Parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = _t.Host.CreateObject("Child", parent).Transform;

        child.Position = new Vector3(1, 2, 5);
        child.Rotation = Quaternion.Identity;

        // The setter runs the chain backwards: the world offset (0, 0, 2) is turned back by 90 to
        // (-2, 0, 0), then divided by the scale 2.
        AssertClose(new Vector3(-1, 0, 0), child.LocalPosition);
        // The parent contributes 90, so the child needs 270 to end up unrotated in the world.
        AssertClose(new Vector3(0, 270, 0), child.LocalEulerAngles, 1e-2f);
        // Read after Rotation was set, which must not have moved the child.
        AssertClose(new Vector3(1, 2, 5), child.Position);
        AssertClose(Vector3.UnitZ, child.Forward);
    }

    [Fact]
    public void PointAndDirection_TransformedAndBack_ScaleAppliesToPointsOnly()
    {
        var node = _t.Host.CreateObject("Node").Transform;
        node.Position = new Vector3(1, 2, 3);
        node.EulerAngles = new Vector3(0, 90, 0);
        node.LocalScale = new Vector3(2, 2, 2);
        var point = new Vector3(0.5f, -1, 4);

        AssertClose(new Vector3(1, 2, 1), node.TransformPoint(Vector3.UnitX));
        // The same vector as a direction is only turned: without scale and position it keeps
        // length 1.
        AssertClose(new Vector3(0, 0, -1), node.TransformDirection(Vector3.UnitX));
        AssertClose(Vector3.UnitX, node.InverseTransformPoint(new Vector3(1, 2, 1)));
        AssertClose(Vector3.UnitX, node.InverseTransformDirection(new Vector3(0, 0, -1)));
        AssertClose(point, node.InverseTransformPoint(node.TransformPoint(point)));
        AssertClose(point, node.InverseTransformDirection(node.TransformDirection(point)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_WorldPositionStays_KeepsEitherTheWorldPoseOrTheLocalValues(bool worldPositionStays)
    {
        var parent = _t.Host.CreateObject("Parent").Transform;
        parent.Position = new Vector3(1, 1, 1);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var node = _t.Host.CreateObject("Node").Transform;
        node.Position = new Vector3(5, 0, 0);
        node.EulerAngles = new Vector3(0, 45, 0);
        // Taken before the move, because the node's world pose afterwards depends on the new
        // parent.
        var worldPosition = node.Position;
        var worldRotation = node.Rotation;

        node.SetParent(parent, worldPositionStays);

        Assert.Same(parent, node.Parent);
        Assert.DoesNotContain(node.SceneObject, _t.Host.RuntimeScene.RootObjects);
        if (worldPositionStays)
        {
            AssertClose(worldPosition, node.Position);
            Assert.InRange(Rotations.Angle(worldRotation, node.Rotation), 0f, 0.01f);
            // Keeping the world size under a parent scaled by 2 means the local scale must have
            // been halved.
            AssertClose(Vector3.One, node.LossyScale);
        }
        else
        {
            // Here the local numbers stay and the node moves in the world: (5, 0, 0) is scaled to
            // 10, turned to (0, 0, -10) and shifted to (1, 1, -9).
            AssertClose(new Vector3(5, 0, 0), node.LocalPosition);
            AssertClose(new Vector3(0, 45, 0), node.LocalEulerAngles, 1e-2f);
            AssertClose(Vector3.One, node.LocalScale);
        }
    }

    [Fact]
    public void SetParent_BackToTheRoot_KeepsTheWorldPoseAndBecomesARootAgain()
    {
        var parent = _t.Host.CreateObject("Parent").Transform;
        parent.Position = new Vector3(0, 3, 0);
        parent.EulerAngles = new Vector3(0, 0, 90);
        var node = _t.Host.CreateObject("Node", parent).Transform;
        node.LocalPosition = new Vector3(1, 0, 0);
        // The parent's turn about z sends the local +x offset to +y, so the node stands at (0, 4,
        // 0).
        var world = node.Position;

        // Without a second argument the world pose is kept, so the parent's 90 about z moves into
        // the node's own rotation.
        node.SetParent(null);

        Assert.Null(node.Parent);
        Assert.Contains(node.SceneObject, _t.Host.RuntimeScene.RootObjects);
        AssertClose(world, node.Position);
        AssertClose(new Vector3(0, 0, 90), node.EulerAngles, 1e-2f);
    }

    [Fact]
    public void SetParent_UnderItsOwnDescendant_Throws()
    {
        var root = _t.Host.CreateObject("Root").Transform;
        var child = _t.Host.CreateObject("Child", root).Transform;

        // Either call would close a loop in the hierarchy, and a walk up through the parents would
        // then have no end.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(child));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
    }

    [Fact]
    public void SetParent_UnderAnInactiveParent_DeactivatesInsideTheCall()
    {
        var parent = _t.Host.CreateInactiveObject("Parent");
        var node = _t.RecordNew("Node");
        _t.Calls.Clear();

        node.Transform.SetParent(parent.Transform);

        // The recorder hears OnDisable before SetParent returns, with no frame in between.
        Assert.Equal(["Node.OnDisable"], _t.Calls);
        Assert.False(node.SceneObject.ActiveInHierarchy);
        // The node's own flag is unchanged; only the state inherited from the parent makes it
        // inactive.
        Assert.True(node.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Directions need not have length 1. The last one points equally down and forward, and a
    /// positive x angle tilts down, hence 45.
    /// </summary>
    public static TheoryData<float[], float[]> LookCases => new()
    {
        // direction, expected Euler angles
        { [0f, 0f, 1f], [0f, 0f, 0f] },
        { [1f, 0f, 0f], [0f, 90f, 0f] },
        { [0f, 0f, -1f], [0f, 180f, 0f] },
        { [-1f, 0f, 0f], [0f, 270f, 0f] },
        { [0f, -1f, 1f], [45f, 0f, 0f] },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_Direction_PointsForwardAlongItWithUpKeptUp(float[] direction, float[] euler)
    {
        var q = Rotations.LookRotation(V(direction), Vector3.UnitY);

        Assert.InRange(Rotations.Angle(Rotations.Euler(V(euler)), q), 0f, 0.01f);
    }

    /// <summary>
    /// Straight up and straight down run parallel to the given up vector, so it cannot settle where
    /// right should point. Those rows check only the forward axis and the relations between the
    /// axes.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-3f, 0.5f, 2f)]
    public void LookRotation_AnyDirection_ForwardMatchesAndTheAxesStayOrthonormal(float x, float y, float z)
    {
        var direction = new Vector3(x, y, z);

        var q = Rotations.LookRotation(direction, Vector3.UnitY);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);

        AssertClose(Vector3.Normalize(direction), forward);
        Assert.Equal(0f, Vector3.Dot(forward, up), 1e-4f);
        // Left-handed: right = up x forward.
        AssertClose(right, Vector3.Cross(up, forward));
        // Away from the vertical, the up vector does fix the roll: right stays level and up has a
        // positive y. For (1, 1, 1) the normalized y is about 0.58, so these checks apply.
        if (MathF.Abs(Vector3.Normalize(direction).Y) < 0.99f)
        {
            Assert.Equal(0f, right.Y, 1e-4f);
            Assert.True(up.Y > 0);
        }
    }

    [Fact]
    public void LookRotation_ZeroDirection_GivesNoRotationInsteadOfNaN()
    {
        // A zero vector has no direction, and dividing it by its length would give NaN, so the
        // identity is returned instead.
        var q = Rotations.LookRotation(Vector3.Zero, Vector3.UnitY);

        Assert.Equal(Quaternion.Identity, q);
    }

    [Fact]
    public void LookAt_TargetPoint_TurnsForwardTowardsIt()
    {
        var parent = _t.Host.CreateObject("Parent").Transform;
        // The turned parent makes local and world rotation differ: a LookAt that stored the world
        // rotation as the local one would leave the eye facing +x.
        parent.EulerAngles = new Vector3(0, 90, 0);
        var eye = _t.Host.CreateObject("Eye", parent).Transform;
        eye.Position = new Vector3(1, 0, 0);

        // The offset to the target is (0, 0, 5), so the world forward must become +z.
        eye.LookAt(new Vector3(1, 0, 5));

        AssertClose(Vector3.UnitZ, eye.Forward);
    }

    /// <summary>
    /// Attribute arguments cannot be vectors, so the test data comes as arrays of three floats in
    /// x, y, z order.
    /// </summary>
    private static Vector3 V(float[] v) => new(v[0], v[1], v[2]);

    /// <summary>
    /// The tolerance limits the straight-line distance across the three components together. Angles
    /// are compared as plain numbers, so 359.99 and 0 count as far apart; callers pass a wider
    /// tolerance for angles than for positions.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance) Assert.Fail($"expected {expected}, got {actual}");
    }
}
