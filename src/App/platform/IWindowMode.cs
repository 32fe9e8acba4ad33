namespace VideoLibrary.App.Platform;

/// <summary>Whether the app's window fills the screen. Main thread only.</summary>
public interface IWindowMode
{
    /// <summary>True while the window covers the whole screen without a frame; setting it switches.</summary>
    bool Fullscreen { get; set; }
}
