namespace VideoLibrary.App.Platform;

/// <summary>
/// The platform's runtime permissions for the camera. A request returns at once; the answer is read by
/// asking again later. Where the platform has no permission dialog, the request shows why the camera
/// cannot be used (<see cref="Problem"/>) and how to fix it. Main thread only.
/// </summary>
public interface ICameraPermission
{
    /// <summary>Raised by <see cref="RequestUserPermission"/>, for the panel that explains the problem.</summary>
    event Action<CameraProblem>? PermissionRequested;

    /// <summary>What stands in the camera's way now; null when nothing does.</summary>
    CameraProblem? Problem { get; }

    /// <summary>Whether the user has granted <paramref name="permission"/>.</summary>
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Asks the user for <paramref name="permission"/>; returns at once.</summary>
    void RequestUserPermission(string permission);
}
