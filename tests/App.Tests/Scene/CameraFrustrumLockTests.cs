/*
 * Checks that CameraFrustrumLock picks, at creation, the field of view that keeps a 33.5 x 25 area
 * in sight at the camera's depth, and keeps it afterwards. The tests give the rig a screen size,
 * place the camera before activating it, and compare the resulting angle with the two candidates,
 * one from the height and one from the width.
 */
using VideoLibrary.App.Scene;
using VideoLibrary.App.Tests.Scene.Support;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Tests.Scene;

public sealed class CameraFrustrumLockTests
{
    // With 33.5 x 25 at depth 20: below an aspect of 1.34 the width decides, above it the height, at 1.34 both agree.
    [Theory]
    [InlineData(720, 1280, true)]   // portrait
    [InlineData(1024, 768, true)]   // 4:3
    [InlineData(1340, 1000, true)]  // exactly 1.34: either rule
    [InlineData(1340, 1000, false)]
    [InlineData(1280, 720, false)]  // 16:9
    [InlineData(2560, 1080, false)] // ultrawide
    public void Creation_ScreenShape_FitsTheWiderOfWidthAndHeight(int width, int height, bool widthDecides)
    {
        using var rig = new SceneRig(screenWidth: width, screenHeight: height);
        var cameraObject = rig.Host.CreateInactiveObject("Camera", rig.Node("Pivot"));
        // The depth of 20 in the expected angles is this local z; the offsets 3 and 1 do not enter
        // them.
        cameraObject.Transform.LocalPosition = new(3f, 1f, -20f);
        var cam = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<CameraFrustrumLock>();
        cameraObject.SetActive(true);

        float aspect = width / (float)height;
        float fromHeight = 2f * MathF.Atan(12.5f / 20f) * Rotations.Rad2Deg;
        // At 16:9 the width asks for about 50.4 degrees and the height for 64.0, so the height
        // wins; at 720 x 1280 the width asks for about 112.2.
        float fromWidth = 2f * MathF.Atan(33.5f / aspect / 2f / 20f) * Rotations.Rad2Deg;
        Assert.Equal(aspect, cam.Aspect, 1e-5f);
        Assert.Equal(widthDecides ? fromWidth : fromHeight, cam.FieldOfView, 0.01f);
        Assert.Equal(MathF.Max(fromWidth, fromHeight), cam.FieldOfView, 1e-3f);
        // 33.5 / 25 is 1.34, so both rows with this screen must pass whichever rule they name.
        if (width == 1340) Assert.Equal(fromWidth, fromHeight, 0.01f);
    }

    [Fact]
    public void Creation_LaterAspectChange_DoesNotRecompute()
    {
        using var rig = new SceneRig(screenWidth: 1280, screenHeight: 720);
        var cameraObject = rig.Host.CreateInactiveObject("Camera");
        cameraObject.Transform.LocalPosition = new(0f, 0f, -20f);
        var cam = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<CameraFrustrumLock>();
        cameraObject.SetActive(true);
        float fov = cam.FieldOfView;

        // Turned to portrait, where a new calculation would give about 112 degrees instead of 64.
        rig.Screen.Width = 720;
        rig.Screen.Height = 1280;
        cam.Aspect = 720f / 1280f;
        rig.Frames(3);

        Assert.Equal(fov, cam.FieldOfView);
    }
}
