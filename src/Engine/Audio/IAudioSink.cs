namespace VideoLibrary.Engine.Audio;

/// <summary>Receives the mixed output, block by block, as interleaved stereo float samples at <see cref="AudioSystem.SampleRate"/>.</summary>
public interface IAudioSink
{
    /// <summary>One block of the mix; the span is only valid during the call.</summary>
    void Write(ReadOnlySpan<float> interleaved);
}
