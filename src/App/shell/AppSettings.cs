using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Shell;

/// <summary>Sets the target frame rate to 60 frames a second on its first frame.</summary>
public sealed class AppSettings : Component
{
    /// <inheritdoc />
    protected override void Start() => FramePacing.Of(Host).TargetFrameRate = 60;
}
