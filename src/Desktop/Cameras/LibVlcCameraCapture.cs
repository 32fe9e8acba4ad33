using LibVLCSharp.Shared;
using VideoLibrary.App.Platform;
using VideoLibrary.Desktop.Video;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Desktop.Cameras;

/// <summary>
/// The desktop's cameras on libvlc, through the same memory output as the video player: the first
/// video-capture device through libvlc's V4L2 input, or the configured stand-in source played in a loop.
/// libvlc is loaded with the first feed, so a run that never opens the scanner does not load it twice.
/// </summary>
public sealed class LibVlcCameraCapture : ICameraCapture, IAsyncDisposable
{
    private readonly EngineHost _host;
    private readonly CameraSettings _settings;
    private readonly DesktopCameraPermission _permission;
    private readonly List<LibVlcCameraFeed> _feeds = new();
    private LibVLC? _libVlc;
    private VideoCommandQueue? _commands;

    /// <summary>Creates the cameras for <paramref name="host"/>.</summary>
    public LibVlcCameraCapture(EngineHost host, CameraSettings settings, DesktopCameraPermission permission)
    {
        _host = host;
        _settings = settings;
        _permission = permission;
    }

    /// <summary>The libvlc options of a camera: quiet, no window or sound of its own, nothing drawn into the picture.</summary>
    public static string[] Arguments => ["--quiet", "--no-xlib", "--no-audio", "--no-video-title-show", "--no-osd", "--no-snapshot-preview"];

    /// <inheritdoc />
    public int DeviceCount
    {
        get
        {
            if (_settings.StandIn is not null) return 1;
            int count = 0;
            foreach (var device in CameraDevices.Probe(_settings.DeviceDirectory))
            {
                if (device.Access is CameraDevices.Access.Camera or CameraDevices.Access.Denied) count++;
            }

            return count;
        }
    }

    /// <summary>Registers the cameras and their permission in <paramref name="host"/>'s services.</summary>
    public static LibVlcCameraCapture Register(EngineHost host, CameraSettings settings)
    {
        var permission = new DesktopCameraPermission(settings);
        var capture = new LibVlcCameraCapture(host, settings, permission);
        host.Services.Register<ICameraPermission>(permission);
        host.Services.Register<ICameraCapture>(capture);
        return capture;
    }

    /// <inheritdoc />
    public ICameraFeed CreateFeed(int width, int height, int framesPerSecond, string? deviceName = null)
    {
        var source = CameraSource.For(_settings.StandIn, deviceName ?? _permission.DefaultDevice, width, height, framesPerSecond);
        LibVLC? libVlc = null;
        try
        {
            libVlc = _libVlc ??= LibVlcRuntime.Create(Arguments);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or VLCException)
        {
            _host.Log.Error($"the camera cannot start: the system libvlc could not be loaded ({e.Message}); install libvlc5 and vlc-plugin-base");
        }

        _commands ??= new VideoCommandQueue(_host.Log, "camera");
        var feed = new LibVlcCameraFeed(_host, libVlc, _commands, source, _settings.VerticallyMirrored, f => _feeds.Remove(f));
        _feeds.Add(feed);
        return feed;
    }

    /// <summary>Releases every feed and frees libvlc; the task ends when all is freed.</summary>
    public ValueTask DisposeAsync()
    {
        foreach (var feed in _feeds.ToArray()) feed.Release();
        _feeds.Clear();
        if (_commands is null) return ValueTask.CompletedTask;
        var libVlc = _libVlc;
        _libVlc = null;
        _commands.Complete(() => libVlc?.Dispose());
        return new ValueTask(_commands.Finished);
    }

    /// <summary>What a feed plays and with which options.</summary>
    public sealed record CameraSource(string Description, string? Path, string? Address, string[] Options)
    {
        /// <summary>The stand-in when there is one, else the device (null: no camera to open).</summary>
        public static CameraSource For(string? standIn, string? device, int width, int height, int framesPerSecond)
        {
            // A stand-in plays for ever: a video starts again at its end, a picture stays.
            string[] loop = [":input-repeat=65535", ":image-duration=-1", ":no-audio"];
            if (standIn is not null)
            {
                return CameraSettings.IsAddress(standIn)
                    ? new CameraSource(standIn, null, standIn, loop)
                    : new CameraSource(standIn, standIn, null, loop);
            }

            if (device is null) return new CameraSource("no camera", null, null, []);
            return new CameraSource(device, null, "v4l2://" + device,
                [$":v4l2-width={width}", $":v4l2-height={height}", $":v4l2-fps={framesPerSecond}", ":live-caching=100", ":no-audio"]);
        }
    }
}
