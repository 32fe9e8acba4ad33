using System.Collections;
using System.Numerics;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Qr;

/// <summary>
/// Owns the camera while the scanner is open: checks the camera permission, opens a 640 × 360 feed at
/// 30 frames a second on the default camera, shows it in a raw image, keeps the screen awake while it
/// runs, turns the shown picture so it reads upright and unmirrored, and stops it again. The outcome of
/// a start is reported only through the two response lists; the component knows nothing of QR codes.
/// </summary>
public sealed class QRDeviceCamera : Component
{
    /// <summary>The permission asked for.</summary>
    public const string CameraPermission = "android.permission.CAMERA";

    /// <summary>Requested feed width in pixels.</summary>
    public const int RequestedWidth = 640;

    /// <summary>Requested feed height in pixels.</summary>
    public const int RequestedHeight = 360;

    /// <summary>Requested frames per second.</summary>
    public const int RequestedFramesPerSecond = 30;

    /// <summary>16/9 as a single-precision float: the shape the picture's rectangle is given at creation.</summary>
    public const float WideAspect = 1.7777778f;

    private ICameraFeed? _CameraTexture;
    private bool isPlay;

#pragma warning disable CS0649 // editor-set: the authored-data loader fills them
    private RawImage? _CameraTextureTarget;
    private ResponseList _OnPermissionEvent = new();
    private ResponseList _OnPermissionDeniedEvent = new();
#pragma warning restore CS0649

    private RectTransform? _CameraTarget;

    // A start within the second after a stop must not have its new feed stopped by the old stop.
    private RoutineHandle? _delayedStop;

    /// <summary>The current feed, or null.</summary>
    public ICameraFeed? CameraTexture => _CameraTexture;

    /// <summary>True from a successful start until <see cref="StopWork"/>.</summary>
    public bool isPlaying => isPlay;

    /// <summary>The rectangle of the raw image the feed is shown in.</summary>
    public RectTransform? CameraTarget => _CameraTarget;

    /// <summary>Invoked when the feed has started.</summary>
    public ResponseList OnPermissionEvent => _OnPermissionEvent;

    /// <summary>Invoked when the permission is missing or there is no camera.</summary>
    public ResponseList OnPermissionDeniedEvent => _OnPermissionDeniedEvent;

    /// <summary>
    /// The local scale that shows a feed upright and unmirrored: x = -1 for a half-turned feed, y = -1
    /// for a mirrored one, both flipped again for a half-turned one. Quarter turns are left as they are.
    /// </summary>
    public static Vector3 OrientationScale(int rotationAngle, bool verticallyMirrored)
    {
        float turn = rotationAngle == 180 ? -1f : 1f;
        float mirror = verticallyMirrored ? -1f : 1f;
        return new Vector3(turn, mirror * turn, 1f);
    }

    /// <summary>Same as <see cref="StartWork"/>.</summary>
    public void BeginCamera() => StartWork();

    /// <summary>Releases any previous feed and starts the permission check; with it, opens and plays a new feed.</summary>
    public void StartWork()
    {
        if (_delayedStop is not null)
        {
            StopRoutine(_delayedStop);
            _delayedStop = null;
        }

        if (_CameraTexture is not null)
        {
            _CameraTexture.Release();
            _CameraTexture = null;
        }

        var permission = Host.Services.Get<ICameraPermission>();
        if (permission is null || !permission.HasUserAuthorizedPermission(CameraPermission))
        {
            _OnPermissionDeniedEvent.Invoke();
            return;
        }

        var capture = Host.Services.Get<ICameraCapture>();
        if (capture is null)
        {
            _OnPermissionDeniedEvent.Invoke();
            return;
        }

        _CameraTexture ??= capture.CreateFeed(RequestedWidth, RequestedHeight, RequestedFramesPerSecond);
        if (capture.DeviceCount == 0)
        {
            _OnPermissionDeniedEvent.Invoke();
            return;
        }

        _CameraTexture.Play();
        isPlay = true;
        if (_CameraTextureTarget is not null) _CameraTextureTarget.Texture = _CameraTexture.Texture;
        _OnPermissionEvent.Invoke();
        SetSleepTimeout(IScreenSleep.NeverSleep);
    }

    /// <summary>Asks the platform for the camera permission; nothing waits for the answer.</summary>
    public void RequestCameraPermission() => Host.Services.Get<ICameraPermission>()?.RequestUserPermission(CameraPermission);

    /// <summary>Pauses the feed at once and stops it (releasing the device) a second later.</summary>
    public void StopWork()
    {
        isPlay = false;
        if (_CameraTexture is not null && _CameraTexture.IsPlaying)
        {
            _CameraTexture.Pause();
            _delayedStop = StartRoutine(DelayedStop());
        }

        SetSleepTimeout(IScreenSleep.SystemSetting);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _CameraTarget = _CameraTextureTarget?.SceneObject.GetComponent<RectTransform>();
        if (_CameraTarget is null) return;
        // Once: the authored rectangle becomes a 16:9 one; later layout changes are not corrected.
        _CameraTarget.SizeDelta = new Vector2(_CameraTarget.SizeDelta.X, _CameraTarget.Rect.Height / WideAspect);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_CameraTexture is null || !_CameraTexture.IsPlaying || _CameraTarget is null) return;
        var target = OrientationScale(_CameraTexture.VideoRotationAngle, _CameraTexture.VideoVerticallyMirrored);
        var transform = _CameraTarget.Transform;
        if (transform.LocalScale != target) transform.LocalScale = target;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // The device is the machine's, not the scene's: a scanner that goes away lets it go.
        _CameraTexture?.Release();
        _CameraTexture = null;
    }

    private IEnumerator DelayedStop()
    {
        yield return new WaitForSeconds(1f);
        _delayedStop = null;
        _CameraTexture?.Stop();
    }

    private void SetSleepTimeout(int timeout)
    {
        var sleep = Host.Services.Get<IScreenSleep>();
        if (sleep is not null) sleep.SleepTimeout = timeout;
    }
}
