using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Qr;

/// <summary>
/// The scanner's answer to a camera permission request on a platform without a permission dialog: it
/// shows its panel with what stands in the camera's way and how to fix it, as the platform words it.
/// The panel's Retry button hides it again (<see cref="Hide"/>) and starts the camera anew.
/// </summary>
public sealed class CameraPermissionPanel : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills them
    private SceneObject? m_Panel;
    private Text? m_ReasonText;
    private Text? m_FixText;
#pragma warning restore CS0649

    private ICameraPermission? _permission;

    /// <summary>Whether the panel is showing.</summary>
    public bool IsShown => m_Panel is { ActiveSelf: true };

    /// <summary>Shows the panel with <paramref name="problem"/>.</summary>
    public void Show(CameraProblem problem)
    {
        ArgumentNullException.ThrowIfNull(problem);
        if (m_ReasonText is not null) m_ReasonText.Content = problem.Reason;
        if (m_FixText is not null) m_FixText.Content = problem.Fix;
        m_Panel?.SetActive(true);
    }

    /// <summary>Hides the panel.</summary>
    public void Hide() => m_Panel?.SetActive(false);

    /// <inheritdoc />
    protected override void OnEnable() => Follow();

    /// <inheritdoc />
    protected override void Update() => Follow();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_permission is not null) _permission.PermissionRequested -= Show;
        _permission = null;
    }

    // Listens to the permission the host has now; one registered after the scene loaded is picked up too.
    private void Follow()
    {
        var current = Host.Services.Get<ICameraPermission>();
        if (ReferenceEquals(current, _permission)) return;
        if (_permission is not null) _permission.PermissionRequested -= Show;
        _permission = current;
        if (_permission is not null) _permission.PermissionRequested += Show;
    }
}
