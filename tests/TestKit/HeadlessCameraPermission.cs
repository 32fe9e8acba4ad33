using VideoLibrary.App.Platform;

namespace VideoLibrary.TestKit;

/// <summary>A camera permission for headless runs and tests: granted or not as set, and it counts requests.</summary>
public sealed class HeadlessCameraPermission : ICameraPermission
{
    /// <inheritdoc />
    public event Action<CameraProblem>? PermissionRequested;

    /// <summary>Whether the permission counts as granted.</summary>
    public bool Granted { get; set; } = true;

    /// <inheritdoc />
    public CameraProblem? Problem { get; set; }

    /// <summary>The permission names asked about, in order.</summary>
    public List<string> Checked { get; } = new();

    /// <summary>The permission names requested, in order.</summary>
    public List<string> Requested { get; } = new();

    /// <inheritdoc />
    public bool HasUserAuthorizedPermission(string permission)
    {
        Checked.Add(permission);
        return Granted;
    }

    /// <inheritdoc />
    public void RequestUserPermission(string permission)
    {
        Requested.Add(permission);
        PermissionRequested?.Invoke(Problem ?? new CameraProblem("The camera may not be used.", "Allow it, then try again."));
    }
}
