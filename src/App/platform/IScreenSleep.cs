namespace VideoLibrary.App.Platform;

/// <summary>
/// The platform's screen sleep timeout: whether the display may dim and sleep while the app is in front.
/// The player keeps the screen awake while a video plays and hands the choice back to the system when it
/// closes. Main thread only.
/// </summary>
public interface IScreenSleep
{
    /// <summary>The value that keeps the screen awake.</summary>
    const int NeverSleep = -1;

    /// <summary>The value that leaves the timeout to the system's own setting.</summary>
    const int SystemSetting = -2;

    /// <summary>
    /// The timeout: <see cref="NeverSleep"/>, <see cref="SystemSetting"/>, or (where the platform supports
    /// it) a positive number of seconds.
    /// </summary>
    int SleepTimeout { get; set; }
}
