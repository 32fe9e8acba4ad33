using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// The camera focus as the catalogue sees it: <see cref="IsAtOrigin"/> tells whether the camera rests at
/// its origin pose. This minimal form never moves; the full one with its focus and zoom moves replaces it.
/// </summary>
public sealed class CameraFocus : Component
{
    private bool _IsAtOrigin = true;

    /// <summary>Whether the last finished camera move ended at the origin pose (true from creation).</summary>
    public bool IsAtOrigin => _IsAtOrigin;
}
