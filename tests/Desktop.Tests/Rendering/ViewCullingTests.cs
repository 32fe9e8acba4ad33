using System.Numerics;
using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Engine.Rendering;

namespace VideoLibrary.Desktop.Tests.Rendering;

public class ViewCullingTests
{
    // At the origin looking along +z: 60 degrees high, at aspect 2 about 98 degrees wide; near 0.1, far 100.
    private static readonly RenderFrame.View Ahead = new(Vector3.Zero, Quaternion.Identity, 60f, 0.1f, 100f, Color.Black);

    public static TheoryData<string, float, float, float, float, bool> Spheres => new()
    {
        { "straight ahead", 0, 0, 10, 1, true },
        { "behind the camera", 0, 0, -10, 1, false },
        { "behind, reaching past the near plane", 0, 0, -0.5f, 1, true },
        { "past the far plane", 0, 0, 102, 1, false },
        { "reaching back over the far plane", 0, 0, 100.5f, 1, true },
        // At 10 ahead the view is 10 tan 30 = 5.77 high each way and 11.55 wide each way.
        { "above the top edge", 0, 7.5f, 10, 1, false },
        { "over the top edge", 0, 6.2f, 10, 1, true },
        { "beside the right edge", 13.5f, 0, 10, 1, false },
        { "over the right edge", 12.2f, 0, 10, 1, true },
        { "beside the left edge", -13.5f, 0, 10, 1, false },
        { "below the bottom edge", 0, -7.5f, 10, 1, false },
        { "around the camera", 0, 0, 0, 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Visible_SphereAroundTheView_IsSeenWhenAnyOfItIsInside(string @case, float x, float y, float z, float radius, bool seen)
    {
        Assert.True(seen == ViewCulling.Visible(Ahead, 2f, new Vector3(x, y, z), radius), @case);
    }

    // The middle half of the view each way (a quarter in from every edge), at aspect 2: 10 ahead it spans
    // x from -5.77 to 5.77 and y from -2.89 to 2.89; the rectangle's top is the view's upper side.
    public static TheoryData<string, float, float, float, float, bool> BehindTheMiddle => new()
    {
        { "small, straight ahead", 0, 0, 10, 1, true },
        { "far ahead, large", 0, 0, 60, 10, true },
        { "reaching over the right edge", 5.2f, 0, 10, 1, false },
        { "just inside the right edge", 4.6f, 0, 10, 1, true },
        { "reaching over the top edge", 0, 2.3f, 10, 1, false },
        { "just inside the bottom edge", 0, -1.8f, 10, 1, true },
        { "around the camera", 0, 0, 0, 0.5f, false },
        { "behind the camera", 0, 0, -10, 1, false },
        { "in view beside the rectangle", 9, 0, 10, 1, false },
    };

    [Theory]
    [MemberData(nameof(BehindTheMiddle))]
    public void Behind_SphereAndAMiddleRectangle_OnlyWhollyInsideCounts(string @case, float x, float y, float z, float radius, bool behind)
    {
        Assert.True(behind == ViewCulling.Behind(Ahead, 2f, new Vector3(x, y, z), radius, 0.25f, 0.25f, 0.75f, 0.75f), @case);
    }

    [Fact]
    public void Behind_RectangleInTheUpperLeft_FollowsTheViewsTopDownRows()
    {
        // The upper left quarter of the view: up is +y, left is -x.
        var upperLeft = new Vector3(-5.77f, 2.89f, 10);

        Assert.True(ViewCulling.Behind(Ahead, 2f, upperLeft, 1, 0f, 0f, 0.5f, 0.5f));
        Assert.False(ViewCulling.Behind(Ahead, 2f, upperLeft with { Y = -2.89f }, 1, 0f, 0f, 0.5f, 0.5f));
        Assert.False(ViewCulling.Behind(Ahead, 2f, upperLeft with { X = 5.77f }, 1, 0f, 0f, 0.5f, 0.5f));
    }

    [Fact]
    public void Visible_TurnedCamera_TestsInTheCamerasOwnAxes()
    {
        // Turned a quarter to the right, the camera looks along +x: what lies at +x is ahead, what lies at +z is beside it.
        var turned = Ahead with { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) };

        Assert.True(ViewCulling.Visible(turned, 2f, new Vector3(10, 0, 0), 1));
        Assert.False(ViewCulling.Visible(turned, 2f, new Vector3(0, 0, 10), 1));
        Assert.False(ViewCulling.Visible(turned with { Position = new Vector3(20, 0, 0) }, 2f, new Vector3(10, 0, 0), 1));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f)]
    [InlineData(2f, 0.5f, 3f, 35f)]
    [InlineData(1f, 1f, 1f, 120f)]
    public void Transform_ScaledAndTurned_HoldsEveryPointOfTheSphere(float sx, float sy, float sz, float degrees)
    {
        var matrix = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromYawPitchRoll(degrees * MathF.PI / 180, 0.3f, 0.1f) * Matrix4x4.CreateTranslation(4, -2, 7);
        var centre = new Vector3(1, 2, 3);
        var (c, r) = ViewCulling.Transform(matrix, centre, 1.5f);

        foreach (var p in PointsOn(centre, 1.5f)) Assert.True(Vector3.Distance(Vector3.Transform(p, matrix), c) <= r + 1e-4f);
        Assert.True(r <= 1.5f * MathF.Max(sx, MathF.Max(sy, sz)) * 1.01f, $"the radius {r} is far above the largest scale's");
    }

    [Fact]
    public void Skinned_TwoBonesApart_HoldsEveryBlendOfTheirPoses()
    {
        // A vertex skinned by two bones lies between its two moved positions, whatever the weights.
        Matrix4x4[] bones =
        [
            Matrix4x4.CreateTranslation(-5, 0, 0),
            Matrix4x4.CreateFromAxisAngle(Vector3.UnitZ, 1f) * Matrix4x4.CreateTranslation(3, 4, 0),
        ];
        var centre = new Vector3(0, 1, 0);
        var (c, r) = ViewCulling.Skinned(bones, centre, 1f);

        foreach (var p in PointsOn(centre, 1f))
        {
            for (float w = 0; w <= 1f; w += 0.25f)
            {
                var skinned = Vector3.Transform(p, bones[0]) * w + Vector3.Transform(p, bones[1]) * (1 - w);
                Assert.True(Vector3.Distance(skinned, c) <= r + 1e-4f, $"{skinned} at weight {w} lies outside ({c}, {r})");
            }
        }
    }

    private static IEnumerable<Vector3> PointsOn(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            for (int j = 0; j < 12; j++)
            {
                float theta = MathF.PI * i / 5, phi = 2 * MathF.PI * j / 12;
                yield return centre + radius * new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            }
        }
    }
}
