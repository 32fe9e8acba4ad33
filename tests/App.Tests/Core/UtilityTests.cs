/*
 * Checks the time text and the camera geometry helpers against fixed numbers and against each
 * other. The geometry tests create a real camera on the headless host, since the helpers read its
 * field of view and aspect. Round trips compute a height or width from a known angle and distance
 * and then ask the inverse helper for what went in.
 */
using VideoLibrary.App.Core;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Rendering;

namespace VideoLibrary.App.Tests.Core;

public sealed class UtilityTests : IDisposable
{
    private readonly CoreTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Part seconds are cut off, not rounded, so 59999 ms gives 00:59. Minutes never roll over into
    /// hours: 3723000 ms is 3723 s, or 62 minutes and 3 seconds. A negative time reads as 00:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(999f, "00:00")]
    [InlineData(59999f, "00:59")]
    [InlineData(61000f, "01:01")]
    [InlineData(599000f, "09:59")]
    [InlineData(600000f, "10:00")]
    [InlineData(609000f, "10:09")]
    [InlineData(3723000f, "62:03")]
    [InlineData(125f * 1000f, "02:05")]
    [InlineData(6000000f, "100:00")]
    [InlineData(-1500f, "00:00")]
    public void GetPrettyTime_Milliseconds_MinutesAndSecondsText(float milliseconds, string expected) =>
        Assert.Equal(expected, Utility.GetPrettyTime(milliseconds));

    /// <summary>
    /// For 60 degrees at distance 10 the height is 2 * 10 * tan(30°) = 11.547. The width is that
    /// height times the aspect.
    /// </summary>
    [Theory]
    [InlineData(60f, 1f, 10f, 11.547005f)]
    [InlineData(90f, 1f, 1f, 2f)]
    [InlineData(60f, 1.7777778f, 0f, 0f)]
    public void FrustumHeightAtDistance_Camera_TwiceDistanceTimesHalfAngleTangent(float fov, float aspect, float distance, float expected)
    {
        var cam = Camera(fov, aspect);

        Assert.Equal(expected, Utility.FrustumHeightAtDistance(distance, cam), 4);
        Assert.Equal(expected * aspect, Utility.FrustumWidthAtDistance(distance, cam), 4);
    }

    [Theory]
    [InlineData(60f, 10f)]
    [InlineData(35f, 3.5f)]
    [InlineData(100f, 250f)]
    public void FOVForHeightAndDistance_HeightSeenByCamera_GivesBackItsFieldOfView(float fov, float distance)
    {
        var cam = Camera(fov, 2f);
        float height = Utility.FrustumHeightAtDistance(distance, cam);

        // The height already fixes the vertical angle, so this helper works with a null camera.
        Assert.Equal(fov, Utility.FOVForHeightAndDistance(height, distance, null), 3);
    }

    [Theory]
    [InlineData(60f, 1.7777778f, 10f)]
    [InlineData(40f, 0.5f, 2.25f)]
    [InlineData(75f, 2.4f, 400f)]
    public void WidthHelpers_RoundTrip_GiveBackDistanceAndFieldOfView(float fov, float aspect, float distance)
    {
        var cam = Camera(fov, aspect);
        float width = Utility.FrustumWidthAtDistance(distance, cam);

        // The tolerance grows with the distance because float error does: 0.004 at 400, but only
        // 0.0001 at 10.
        Assert.Equal(distance, Utility.DistanceAtFrustrumWidth(width, cam), distance * 1e-5f);
        Assert.Equal(fov, Utility.FOVForWidthAndDistance(width, distance, cam), 3);
    }

    [Fact]
    public void FOVForWidthAndDistance_WideAspect_DividesWidthByAspectBeforeTheAngle()
    {
        // 2 wide on a 2:1 view is 1 high; at distance 0.5 that is a right angle.
        Assert.Equal(90f, Utility.FOVForWidthAndDistance(2f, 0.5f, Camera(10f, 2f)), 4);
    }

    /// <summary>
    /// At no distance the half angle reaches its limit of 90 degrees, so the result is 180 and not
    /// NaN or an exception.
    /// </summary>
    [Fact]
    public void FOVForHeightAndDistance_ZeroDistance_IsStraightAngle() =>
        Assert.Equal(180f, Utility.FOVForHeightAndDistance(1f, 0f, null), 4);

    [Fact]
    public void CameraHelpers_NoCamera_Throw()
    {
        Assert.Throws<ArgumentNullException>(() => Utility.FrustumWidthAtDistance(1f, null!));
        Assert.Throws<ArgumentNullException>(() => Utility.DistanceAtFrustrumWidth(1f, null!));
    }

    private Camera Camera(float fov, float aspect)
    {
        var cam = _t.Host.CreateObject("Camera").AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.Aspect = aspect;
        return cam;
    }
}
