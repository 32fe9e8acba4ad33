using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Shell;

/// <summary>Fixes the app's frame pacing when it is created: 60 frames a second, one vertical blank per frame, no frames while in the background.</summary>
public sealed class ApplicationSettings : Component
{
    /// <summary>A target for a quality control; the app has one render quality, so it has no effect.</summary>
    public void SetRenderQuality(bool isHigh)
    {
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        var pacing = FramePacing.Of(Host);
        pacing.TargetFrameRate = 60;
        pacing.RunInBackground = false;
        pacing.VSyncCount = 1;
    }
}
