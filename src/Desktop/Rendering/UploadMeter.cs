using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Rendering;

/// <summary>
/// Adds up the time the renderers spend sending textures and meshes to the GPU, for the frame-time
/// report. With no <see cref="Clock"/> (the default) nothing is read and nothing adds up.
/// </summary>
public sealed class UploadMeter
{
    /// <summary>The clock uploads are timed with, or null to time nothing.</summary>
    public ITimeSource? Clock { get; set; }

    /// <summary>Seconds spent uploading since the meter was made.</summary>
    public double Seconds { get; private set; }

    /// <summary>Uploads timed since the meter was made.</summary>
    public long Count { get; private set; }

    /// <summary>The clock's reading at the start of an upload (0 without a clock); hand it to <see cref="End"/>.</summary>
    public double Begin() => Clock?.Seconds ?? 0;

    /// <summary>Ends the upload begun at <paramref name="start"/>.</summary>
    public void End(double start)
    {
        if (Clock is not { } clock) return;
        Seconds += clock.Seconds - start;
        Count++;
    }
}
