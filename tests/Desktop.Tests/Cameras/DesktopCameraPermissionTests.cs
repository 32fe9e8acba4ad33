using VideoLibrary.Desktop.Cameras;
using static VideoLibrary.Desktop.Cameras.CameraDevices;

namespace VideoLibrary.Desktop.Tests.Cameras;

public sealed class DesktopCameraPermissionTests
{
    /// <summary>
    /// Permission is refused only where devices are denied and no camera opens. A machine without a
    /// usable camera is still granted but carries a Problem, so granted does not imply a default
    /// device.
    /// </summary>
    public static TheoryData<Access[], bool, string?, string?> Machines => new()
    {
        // devices found, granted, default device, words of the reason
        { [], true, null, "No camera was found" },
        { [Access.NotACamera], true, null, "no device that captures pictures" },
        { [Access.Camera, Access.NotACamera], true, "/dev/video0", null },
        { [Access.NotACamera, Access.Camera], true, "/dev/video1", null },
        { [Access.Denied, Access.Denied], false, null, "may not open it" },
        { [Access.Denied, Access.Camera], true, "/dev/video1", null },
        { [Access.Unusable], true, null, "No camera was found" },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Permission_Devices_GrantedWhenACameraOpensOrThereIsNone(Access[] found, bool granted, string? device, string? reason)
    {
        // The position in the array becomes the device number, so [Denied, Camera] yields
        // /dev/video1 as the default.
        var devices = found.Select((a, i) => new Device($"/dev/video{i}", a)).ToArray();
        var permission = new DesktopCameraPermission(CameraSettings.With(null), () => devices, _ => "plugdev");

        Assert.Equal(granted, permission.HasUserAuthorizedPermission("android.permission.CAMERA"));
        Assert.Equal(device, permission.DefaultDevice);
        if (reason is null) Assert.Null(permission.Problem);
        else Assert.Contains(reason, permission.Problem!.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Request_DeviceClosedToTheUser_NamesTheDeviceAndTheGroupToJoin()
    {
        var permission = new DesktopCameraPermission(CameraSettings.With(null), () => [new Device("/dev/video0", Access.Denied)], _ => "plugdev");
        var shown = new List<VideoLibrary.App.Platform.CameraProblem>();
        // Subscribed before the request, because the problem reaches the user through this event.
        permission.PermissionRequested += shown.Add;

        permission.RequestUserPermission("android.permission.CAMERA");

        // Exactly one notice per request; a second would fail here.
        var problem = Assert.Single(shown);
        Assert.Contains("/dev/video0", problem.Reason, StringComparison.Ordinal);
        // The group comes from the injected lookup, so the suggested command follows the device's
        // group instead of a fixed name.
        Assert.Contains("usermod -aG plugdev", problem.Fix, StringComparison.Ordinal);
        Assert.Contains("Retry", problem.Fix, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("v4l2:///dev/video2", true)]
    [InlineData("screen://", true)]
    [InlineData("missing-feed.mp4", false)]
    public void Permission_StandIn_GrantedForAnAddressOrAnExistingFile(string source, bool granted)
    {
        var permission = new DesktopCameraPermission(CameraSettings.With(source), () => throw new InvalidOperationException("no device is probed with a stand-in"));

        Assert.Equal(granted, permission.HasUserAuthorizedPermission("android.permission.CAMERA"));
        Assert.Null(permission.DefaultDevice);
        // Only the missing file is refused, and its fix has to point to the option that set it.
        if (!granted) Assert.Contains("--camera", permission.Problem!.Fix, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("v4l2:///dev/video0", true)]
    [InlineData("file:///tmp/a.mp4", true)]
    [InlineData("/tmp/a.mp4", false)]
    [InlineData("clip.mp4", false)]
    [InlineData("://x", false)]
    [InlineData("my clip://x.mp4", false)]
    public void IsAddress_Sources_TellAnAddressFromAPath(string source, bool address)
    {
        Assert.Equal(address, CameraSettings.IsAddress(source));
    }
}
