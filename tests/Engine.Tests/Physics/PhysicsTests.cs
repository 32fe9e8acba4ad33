/*
 * These tests check the ray and closest-point queries of box and sphere colliders, the scene-wide
 * raycast with its filters, and the ray a camera casts through a screen point. Each one builds its
 * objects in a fresh TestHost and queries them at once, without stepping the clock, so a query
 * must use the transform as it stands. MakeBox supplies boxes that reach one unit from their
 * centre before scaling, and AssertNear compares vectors by distance. The tables hold results
 * worked out from that geometry.
 */
using System.Numerics;
using VideoLibrary.Engine.Physics;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Support;
using PhysicsQueries = VideoLibrary.Engine.Physics.Physics;

// Not Tests.Physics: a namespace of that name would hide the engine's Physics class from every test namespace.
namespace VideoLibrary.Engine.Tests.Physics;

public class PhysicsTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// The box is centred on z = 10, so its faces lie at 9 and 11. Turned by 45 degrees it shows an
    /// edge to the ray at 10 - 1.4142 = 8.5858, where two faces tie; the row fixes which normal is
    /// reported. Scaled by 3 it reaches x = 3, so the ray at 2.5 hits. A ray that starts inside, or
    /// has the box behind it, misses.
    /// </summary>
    [Theory]
    //          origin         direction   yaw  scaleX  hit    distance  normal
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 0f, 1f, true, 9f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 20f, 0f, 0f, -1f, 0f, 1f, true, 9f, 0f, 0f, 1f)]
    [InlineData(-5f, 0f, 10f, 1f, 0f, 0f, 0f, 1f, true, 4f, -1f, 0f, 0f)]
    [InlineData(5f, 0f, 0f, 0f, 0f, 1f, 0f, 1f, false, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 10f, 0f, 0f, 1f, 0f, 1f, false, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, -1f, 0f, 1f, false, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 45f, 1f, true, 8.5858f, -0.7071f, 0f, -0.7071f)]
    [InlineData(2.5f, 0f, 0f, 0f, 0f, 1f, 0f, 3f, true, 9f, 0f, 0f, -1f)]
    public void BoxRaycast_Table_HitsTheTurnedAndScaledBox(
        float ox, float oy, float oz, float dx, float dy, float dz, float yaw, float scaleX, bool hits, float distance, float nx, float ny, float nz)
    {
        using var test = new TestHost();
        var box = MakeBox(test.Host, new Vector3(0, 0, 10), yaw, scaleX);

        // An infinite maximum distance is a valid argument and must not upset the hit test.
        bool hit = box.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), float.PositiveInfinity, out var result);

        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.Equal(distance, result.Distance, Tolerance);
        AssertNear(new Vector3(nx, ny, nz), result.Normal);
        AssertNear(new Vector3(ox, oy, oz) + Vector3.Normalize(new Vector3(dx, dy, dz)) * distance, result.Point);
    }

    /// <summary>
    /// A hit at 9 on a ball centred on z = 10 means a world radius of 1, which the ray at y = 1.5
    /// passes. The second ray starts at 10.5, inside the ball, and counts as a miss.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true, 9f)]
    [InlineData(0f, 0f, 10.5f, false, 0f)]
    [InlineData(0f, 1.5f, 0f, false, 0f)]
    public void SphereRaycast_ScaledSphere_HitsItsWorldRadius(float ox, float oy, float oz, bool hits, float distance)
    {
        using var test = new TestHost();
        var obj = test.Host.CreateObject("Ball");
        obj.Transform.Position = new Vector3(0, 0, 10);
        obj.Transform.LocalScale = new Vector3(1, 2, 1);
        var sphere = obj.AddComponent<SphereCollider>();

        bool hit = sphere.Raycast(new Ray(new Vector3(ox, oy, oz), Vector3.UnitZ), 100f, out var result);

        Assert.Equal(hits, hit);
        if (hits) Assert.Equal(distance, result.Distance, Tolerance);
    }

    [Fact]
    public void Raycast_SeveralColliders_ReturnsTheClosestThatTheMaskAndTriggerRuleLetThrough()
    {
        using var test = new TestHost();
        var far = MakeBox(test.Host, new Vector3(0, 0, 30), 0f, 1f);
        var trigger = MakeBox(test.Host, new Vector3(0, 0, 10), 0f, 1f);
        trigger.IsTrigger = true;
        var masked = MakeBox(test.Host, new Vector3(0, 0, 20), 0f, 1f);
        masked.SceneObject.Layer = 5;
        var disabled = MakeBox(test.Host, new Vector3(0, 0, 5), 0f, 1f);
        // At z = 5 this is the nearest box of all, so every query below would return it if
        // disabled colliders were not skipped.
        disabled.Enabled = false;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // Each query drops the winner of the one before: first the trigger at 10 wins, then
        // without triggers the box at 20, then with layer 5 masked out the box at 30.
        Assert.True(PhysicsQueries.Raycast(test.Host, ray, out var hit));
        Assert.Same(trigger, hit.Collider);
        Assert.True(PhysicsQueries.Raycast(test.Host, ray, out hit, hitTriggers: false));
        Assert.Same(masked, hit.Collider);
        Assert.True(PhysicsQueries.Raycast(test.Host, ray, out hit, layerMask: ~(1 << 5), hitTriggers: false));
        Assert.Same(far, hit.Collider);
        // The near face of the last box is at 29, beyond the limit of 25, so nothing is left to
        // hit.
        Assert.False(PhysicsQueries.Raycast(test.Host, ray, out _, maxDistance: 25f, layerMask: ~(1 << 5), hitTriggers: false));
    }

    /// <summary>
    /// Outside points are clamped on each axis: (5, 5, 5) against x and y up to 1 and z from 9 to
    /// 11 gives the corner (1, 1, 9). The second point is inside and comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 1f, 0f, 10f)]
    [InlineData(0.5f, 0.2f, 10.1f, 0.5f, 0.2f, 10.1f)]
    [InlineData(5f, 5f, 5f, 1f, 1f, 9f)]
    public void BoxClosestPoint_OutsideAndInside_IsOnTheSurfaceOrThePointItself(float px, float py, float pz, float ex, float ey, float ez)
    {
        using var test = new TestHost();
        var box = MakeBox(test.Host, new Vector3(0, 0, 10), 0f, 1f);

        AssertNear(new Vector3(ex, ey, ez), box.ClosestPoint(new Vector3(px, py, pz)));
    }

    [Fact]
    public void ClosestPoint_TurnedBoxAndSphere_FollowTheirShapes()
    {
        using var test = new TestHost();
        var box = MakeBox(test.Host, Vector3.Zero, 45f, 1f);
        var ball = test.Host.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 0, 10);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = 2f;

        // The half turn of a right angle points a vertical edge of the box along x, at half its
        // diagonal, the square root of 2. An unturned box would give 1.
        AssertNear(new Vector3(MathF.Sqrt(2), 0, 0), box.ClosestPoint(new Vector3(5, 0, 0)));
        AssertNear(new Vector3(0, 0, 8), sphere.ClosestPoint(Vector3.Zero));
        // One unit from the centre is within the radius of 2, so the point itself is the answer.
        AssertNear(new Vector3(0, 1, 10), sphere.ClosestPoint(new Vector3(0, 1, 10)));
    }

    /// <summary>
    /// A field of view of 90 degrees reaches 1 up at depth 1, and the aspect of 2 makes that 2
    /// sideways. Pixel (200, 100) of a 200 x 100 screen therefore gives (2, 1, 1), which also shows
    /// that y counts from the bottom. A yaw of 90 turns the middle ray from +Z to +X.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 0f, 0f, 0f, 1f)]
    [InlineData(200f, 100f, 0f, 2f, 1f, 1f)]
    [InlineData(0f, 50f, 0f, -2f, 0f, 1f)]
    [InlineData(100f, 50f, 90f, 1f, 0f, 0f)]
    public void ScreenPointToRay_FieldOfViewAndAspect_GiveTheDirection(float x, float y, float yaw, float dx, float dy, float dz)
    {
        using var test = new TestHost();
        var obj = test.Host.CreateObject("Camera");
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 90f;
        camera.Aspect = 2f;

        var ray = CameraRay.ScreenPointToRay(camera, new Vector2(x, y), 200, 100);

        AssertNear(Vector3.Normalize(new Vector3(dx, dy, dz)), ray.Direction);
        // The depth is measured along the camera's forward axis, not along the ray, so the origin
        // lies on the flat near plane for slanted rays too.
        Assert.Equal(camera.NearClip, Vector3.Dot(ray.Origin - obj.Transform.Position, obj.Transform.Forward), Tolerance);
    }

    /// <summary>
    /// The size of 2 gives half extents of 1, multiplied by scaleX along the box's own x axis. The
    /// tables count on these numbers.
    /// </summary>
    private static BoxCollider MakeBox(EngineHost host, Vector3 position, float yaw, float scaleX)
    {
        var obj = host.CreateObject("Box");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0, yaw, 0);
        obj.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        return box;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
