/*
 * These tests cover trigger events, queued body moves, and the ray and closest-point queries of
 * capsule, plane and mesh colliders. The trigger and move tests use a host whose fixed step equals
 * the time passed to Step, so each Step runs one physics tick and the frame numbers noted by
 * TriggerProbe can be matched to the moves. The query tests need no step: they place a collider
 * and ask it directly, or go through PhysicsQueries when layers matter. Expected values are worked
 * out by hand from the shape sizes.
 */
using System.Numerics;
using VideoLibrary.Engine.Physics;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Support;
using PhysicsQueries = VideoLibrary.Engine.Physics.Physics;

namespace VideoLibrary.Engine.Tests.Physics;

public class PhysicsAdditionsTests
{
    /// <summary>
    /// Used both as the greatest distance between two points in AssertNear and as the allowed
    /// difference between two hit distances.
    /// </summary>
    private const float Tolerance = 1e-3f;

    [Fact]
    public void Trigger_BodyMovedThroughIt_EntersOnceAndLeavesOnce()
    {
        using var test = new TestHost(fixedDeltaTime: 0.1f);
        var water = test.Host.CreateObject("Water");
        var volume = water.AddComponent<BoxCollider>();
        volume.Size = new Vector3(10, 1, 10);
        volume.IsTrigger = true;
        var waterProbe = water.AddComponent<TriggerProbe>();
        var dolphin = test.Host.CreateObject("Dolphin");
        dolphin.Transform.Position = new Vector3(0, 5, 0);
        dolphin.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = dolphin.AddComponent<Rigidbody>();
        // The dolphin's own collider is not a trigger, yet its probe must hear the same events:
        // both sides of the pair are told.
        var dolphinProbe = dolphin.AddComponent<TriggerProbe>();

        // Each height takes one step, so the third entry is frame 3 and the sixth is frame 6. The
        // ball stays inside for frames 4 and 5, which must not enter again, and the second -3
        // shows that the exit is not repeated.
        float[] heights = [5f, 3f, 0.9f, 0f, -0.9f, -3f, -3f];
        foreach (float y in heights)
        {
            body.MovePosition(new Vector3(0, y, 0));
            test.Step(0.1);
        }

        // 0.9 is the first height where the ball (radius 0.5) reaches the slab (half height 0.5); -3 is clear of it.
        Assert.Equal(["3: enter Dolphin", "6: exit Dolphin"], waterProbe.Calls);
        Assert.Equal(["3: enter Water", "6: exit Water"], dolphinProbe.Calls);
    }

    [Fact]
    public void Trigger_OtherColliderSwitchedOff_Leaves()
    {
        using var test = new TestHost(fixedDeltaTime: 0.1f);
        var zone = test.Host.CreateObject("Zone");
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.Radius = 2f;
        sphere.IsTrigger = true;
        var probe = zone.AddComponent<TriggerProbe>();
        var crate = test.Host.CreateObject("Crate");
        // The crate has no Rigidbody and stays at the origin, inside the zone, so an overlap
        // between two objects that do not move must be reported as well.
        crate.AddComponent<BoxCollider>();

        test.Step(0.1);
        // The crate does not move away; switching it off must end the overlap and send the exit in
        // the next step.
        crate.SetActive(false);
        test.Step(0.1);

        Assert.Equal(["1: enter Crate", "2: exit Crate"], probe.Calls);
    }

    [Fact]
    public void MovePosition_RequestedInTheTick_IsAppliedInThatTicksPhysicsStep()
    {
        using var test = new TestHost(fixedDeltaTime: 0.1f);
        var obj = test.Host.CreateObject("Follower");
        var body = obj.AddComponent<Rigidbody>();
        var mover = obj.AddComponent<MoveInTick>();
        mover.Target = new Vector3(1, 2, 3);
        // This request is made outside a tick and waits for the next physics step, just as a move
        // does.
        body.MoveRotation(Rotations.Euler(0, 90, 0));

        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        test.Step(0.1);
        mover.Target = new Vector3(4, 5, 6);
        test.Step(0.1);

        // Each tick notes the position before asking for its move. Tick 1 sees zero and asks for
        // (1, 2, 3); tick 2 sees that and asks for (4, 5, 6), which is in place when Step returns.
        // The move is thus applied after FixedUpdate but within the same step.
        Assert.Equal([Vector3.Zero, new Vector3(1, 2, 3)], mover.SeenInTick);
        Assert.Equal(new Vector3(4, 5, 6), obj.Transform.Position);
        Assert.Equal(90f, obj.Transform.EulerAngles.Y, 3);
    }

    /// <summary>
    /// In the last row the nearest point of the capsule's inner segment is (0, -1, 0). The offset
    /// to (0, -4, 4) is (0, -3, 4) with length 5; cut to the radius 0.5 it is (0, -0.3, 0.4), which
    /// gives (0, -1.3, 0.4).
    /// </summary>
    [Theory]
    //          point            expected
    [InlineData(5f, 0f, 0f, 0.5f, 0f, 0f)]
    [InlineData(0f, 5f, 0f, 0f, 1.5f, 0f)]
    [InlineData(3f, 0.5f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData(0.1f, 0.2f, 0f, 0.1f, 0.2f, 0f)]
    [InlineData(0f, -4f, 4f, 0f, -1.3f, 0.4f)]
    public void CapsuleClosestPoint_Table_LiesOnTheRoundedSurfaceOrIsThePointInside(float px, float py, float pz, float ex, float ey, float ez)
    {
        using var test = new TestHost();
        var capsule = test.Host.CreateObject("Capsule").AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        // Half the height less the radius, 1.5 - 0.5, puts the centres of the round ends at y = 1
        // and y = -1; the tips are at 1.5 and -1.5.
        capsule.Height = 3f;

        AssertNear(new Vector3(ex, ey, ez), capsule.ClosestPoint(new Vector3(px, py, pz)));
    }

    /// <summary>
    /// The third ray starts inside the capsule and must report no hit. The fourth runs at y = 2,
    /// above the tip at 1.5.
    /// </summary>
    [Theory]
    //          origin        direction     hit    distance  normal
    [InlineData(5f, 0f, 0f, -1f, 0f, 0f, true, 4.5f, 1f, 0f, 0f)]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, true, 3.5f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, false, 0f, 0f, 0f, 0f)]
    [InlineData(5f, 2f, 0f, -1f, 0f, 0f, false, 0f, 0f, 0f, 0f)]
    public void CapsuleRaycast_Table_HitsSideAndEnds(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance, float nx, float ny, float nz)
    {
        using var test = new TestHost();
        var capsule = test.Host.CreateObject("Capsule").AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 3f;

        Assert.Equal(hits, capsule.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), 100f, out var hit));
        // On a miss the hit is not looked at, so the numbers in those rows have no meaning.
        if (!hits) return;
        Assert.Equal(distance, hit.Distance, Tolerance);
        AssertNear(new Vector3(nx, ny, nz), hit.Normal);
    }

    /// <summary>
    /// A mask has one bit per layer: 1 &lt;&lt; 4 lets the water through and 1 &lt;&lt; 6 the
    /// floor. With both bits set the water wins because it is closer to the ray's origin at y = 1.
    /// </summary>
    [Theory]
    //          mask layers       hit     point y   normal y  which
    [InlineData(1 << 4, true, -0.5f, 1f, "Water")]
    [InlineData(1 << 6, true, -2f, 1f, "Floor")]
    [InlineData((1 << 4) | (1 << 6), true, -0.5f, 1f, "Water")]
    [InlineData(1 << 0, false, 0f, 0f, "")]
    public void Raycast_DownOntoWaterAndFloor_TheMaskChoosesTheSurface(int mask, bool hits, float y, float normalY, string name)
    {
        using var test = new TestHost();
        var water = test.Host.CreateObject("Water");
        water.Layer = 4;
        water.Transform.Position = new Vector3(0, -0.5f, 0);
        // The mesh is given to the renderer only; the MeshCollider on the same object has to work
        // from that one.
        water.AddComponent<MeshRenderer>().Mesh = WaterMesh();
        water.AddComponent<MeshCollider>();
        var floor = test.Host.CreateObject("Floor");
        floor.Layer = 6;
        floor.Transform.Position = new Vector3(0, -2f, 0);
        floor.AddComponent<PlaneCollider>();

        bool hit = PhysicsQueries.Raycast(test.Host, new Vector3(0.3f, 1, 0.2f), Vector3.UnitY * -1, out var result, 10f, mask);

        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.Equal(name, result.Collider.SceneObject.Name);
        AssertNear(new Vector3(0.3f, y, 0.2f), result.Point);
        AssertNear(new Vector3(0, normalY, 0), result.Normal);
    }

    [Fact]
    public void Raycast_FromBelowAPlane_HasTheNormalFacingTheRay()
    {
        using var test = new TestHost();
        var plane = test.Host.CreateObject("Plane").AddComponent<PlaneCollider>();
        // The plane spans -1 to 1 in x and z, so the ray at x = 0.5 hits and the one at x = 1.5
        // passes by.
        plane.Size = new Vector2(2, 2);

        Assert.True(plane.Raycast(new Ray(new Vector3(0.5f, -3, 0.5f), Vector3.UnitY), 10f, out var hit));
        AssertNear(-Vector3.UnitY, hit.Normal);
        Assert.False(plane.Raycast(new Ray(new Vector3(1.5f, -3, 0f), Vector3.UnitY), 10f, out _));
        AssertNear(new Vector3(1, 0, 0), plane.ClosestPoint(new Vector3(3, 4, 0)));
    }

    [Fact]
    public void MeshCollider_ClosestPoint_IsOnTheNearestTriangle()
    {
        using var test = new TestHost();
        var water = test.Host.CreateObject("Water");
        water.AddComponent<MeshRenderer>().Mesh = WaterMesh();
        var collider = water.AddComponent<MeshCollider>();

        AssertNear(new Vector3(0.5f, 0, -0.25f), collider.ClosestPoint(new Vector3(0.5f, 3, -0.25f)));
        // The grid ends at x = 2, so a point beyond it is pulled back to the edge.
        AssertNear(new Vector3(2f, 0, 0f), collider.ClosestPoint(new Vector3(5f, 0, 0f)));
    }

    // A 4 x 4 flat grid of two triangles per cell, 4 units wide, facing up.
    private static Mesh WaterMesh()
    {
        // Five by five vertices are added row by row, x fastest, so the vertex at (x, z) has index
        // z * 5 + x. The indices below rely on that order.
        var vertices = new List<Vector3>();
        for (int z = 0; z <= 4; z++)
        {
            for (int x = 0; x <= 4; x++) vertices.Add(new Vector3(x - 2, 0, z - 2));
        }

        var indices = new List<int>();
        for (int z = 0; z < 4; z++)
        {
            for (int x = 0; x < 4; x++)
            {
                // The cell's corner with the lowest x and z; a + 1 is its neighbour in x and a + 5
                // in z. For z = 1 and x = 2, a is 7 and the triangles are 7, 12, 8 and 8, 12, 13.
                // Both are wound so that the cross product of their edges points up, in line with
                // the normals.
                int a = z * 5 + x;
                indices.AddRange([a, a + 5, a + 1, a + 1, a + 5, a + 6]);
            }
        }

        return new Mesh("Water", vertices.ToArray(), Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray(), indices.ToArray());
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
