namespace VideoLibrary.Engine.Audio;

/// <summary>What moves the mix forward.</summary>
public enum AudioClockMode
{
    /// <summary>Every frame renders the frame's real (unscaled) time in samples: headless hosts, fixed-step runs, runs without a sound device.</summary>
    AppClock,

    /// <summary>The sound device asks for blocks (<see cref="AudioSystem.Render"/>); frames render nothing themselves.</summary>
    Device,
}
