using VideoLibrary.App.Platform;

namespace VideoLibrary.Desktop.Cameras;

/// <summary>
/// The camera permission on a desktop, which has no permission dialog: it counts as granted when this
/// user may open a capture device (or the stand-in source can be read), and also when there is no camera
/// at all, which the scanner then reports as "no camera". It is refused when every device is there but
/// closed to this user. Each question looks again, so a Retry after fixing the cause succeeds.
/// A request raises <see cref="PermissionRequested"/> with what is wrong and how to fix it, for the
/// scanner's panel.
/// </summary>
public sealed class DesktopCameraPermission : ICameraPermission
{
    private readonly CameraSettings _settings;
    private readonly Func<IReadOnlyList<CameraDevices.Device>> _probe;
    private readonly Func<string, string?> _owningGroup;

    /// <summary>Creates the permission for <paramref name="settings"/>; the probe and group lookup can be replaced for tests.</summary>
    public DesktopCameraPermission(CameraSettings settings, Func<IReadOnlyList<CameraDevices.Device>>? probe = null, Func<string, string?>? owningGroup = null)
    {
        _settings = settings;
        _probe = probe ?? (() => CameraDevices.Probe(settings.DeviceDirectory));
        _owningGroup = owningGroup ?? CameraDevices.OwningGroup;
    }

    /// <inheritdoc />
    public event Action<CameraProblem>? PermissionRequested;

    /// <inheritdoc />
    public CameraProblem? Problem => Look().Problem;

    /// <summary>The device the scanner opens: the first that captures pictures; null with a stand-in or none.</summary>
    public string? DefaultDevice
    {
        get
        {
            if (_settings.StandIn is not null) return null;
            foreach (var device in _probe())
            {
                if (device.Access == CameraDevices.Access.Camera) return device.Path;
            }

            return null;
        }
    }

    /// <inheritdoc />
    public bool HasUserAuthorizedPermission(string permission) => Look().Granted;

    /// <inheritdoc />
    public void RequestUserPermission(string permission)
    {
        var problem = Look().Problem ?? new CameraProblem("The camera is free now.", "Press Retry to start it.");
        PermissionRequested?.Invoke(problem);
    }

    private (bool Granted, CameraProblem? Problem) Look()
    {
        if (_settings.StandIn is { } source)
        {
            if (CameraSettings.IsAddress(source) || File.Exists(source)) return (true, null);
            return (false, new CameraProblem(
                $"The stand-in camera {source} cannot be found.",
                "Give an existing video or picture with --camera or the \"camera\" setting, or remove it to use this computer's camera."));
        }

        var devices = _probe();
        CameraDevices.Device? denied = null;
        foreach (var device in devices)
        {
            if (device.Access == CameraDevices.Access.Camera) return (true, null);
            if (device.Access == CameraDevices.Access.Denied) denied ??= device;
        }

        if (denied is not null)
        {
            string group = _owningGroup(denied.Path) ?? "video";
            return (false, new CameraProblem(
                $"The camera {denied.Path} is there, but this user may not open it.",
                $"Add yourself to the group \"{group}\" that owns it (sudo usermod -aG {group} $USER), log out and in again, then press Retry."));
        }

        // No camera: granted, so the scanner takes its "no camera" path and explains that.
        string found = devices.Count == 0 ? "no video capture device (/dev/video*)" : "no device that captures pictures";
        return (true, new CameraProblem(
            $"No camera was found: this computer has {found}.",
            "Connect a camera and press Retry, or start the app with --camera FILE to use a video or a picture as the camera."));
    }
}
