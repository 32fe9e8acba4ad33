/*
 * Measures what the engine's audio mixer costs beside a hand-written loop doing the same
 * resampling. Run builds one set of clips and gives it to both EngineMix and BareMix, so the two
 * read the same samples at the same pitches. Each variant's Round renders a fixed number of blocks
 * inside Time, which returns milliseconds. Both keep their play positions from round to round, so
 * an instance must live through the whole run. One unmeasured round of each comes first, then the
 * measured rounds alternate and their medians are compared.
 */
using System.Diagnostics;
using System.Globalization;
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Bench;

/// <summary>
/// The engine's mix of 16 looping voices (mono and stereo clips at 44.1 and 22.05 kHz, every one at a
/// pitch other than 1, so all are resampled), in two mixer groups whose levels fade every block and
/// with a source volume changed every block, rendered in 256-frame blocks as the sound device asks
/// for them. Against a bare loop that resamples and sums the same 16 voices into a buffer with no
/// sources, groups, ramps or history. Reports each as a fraction of real time (CPU seconds per second
/// of sound) and the engine's bytes allocated per block, rounds alternating.
/// </summary>
internal static class AudioMixDriver
{
    private const int Voices = 16;
    /// <summary>
    /// 1875 blocks of 256 frames are 480,000 frames; if the block size or sample rate changes, the
    /// printed seconds follow, since Run works them out from the constants.
    /// </summary>
    private const int BlocksPerRound = 1875; // 10 s of sound at 48 kHz

    public static int Run(string[] args)
    {
        // Only a leading "--rounds" followed by a value is read; any other arguments leave the
        // count at 9.
        int rounds = args.Length >= 2 && args[0] == "--rounds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 9;
        var clips = Clips();
        using var engine = new EngineMix(clips);
        var bare = new BareMix(clips);
        engine.Round(); // warm-up: every group met, code jitted
        bare.Round();

        var engineTimes = new List<double>();
        var bareTimes = new List<double>();
        // Round adds to this total, so it is zeroed here to keep the warm-up's allocations out of
        // the bytes per block.
        engine.AllocatedBytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            // Taking turns lets a slow drift in machine speed fall on both variants alike.
            engineTimes.Add(engine.Round());
            bareTimes.Add(bare.Round());
        }

        long allocated = engine.AllocatedBytes;

        double seconds = BlocksPerRound * AudioSystem.BlockFrames / (double)AudioSystem.SampleRate;
        double engineMedian = BenchStats.Median(engineTimes), bareMedian = BenchStats.Median(bareTimes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{rounds} rounds of {seconds:0.#} s of sound, {Voices} voices, blocks of {AudioSystem.BlockFrames} frames"));
        Console.WriteLine("| variant | median ms per round | fraction of real time | bytes per block |");
        Console.WriteLine("|---|---|---|---|");
        // Milliseconds become seconds and are divided by the sound's length: a 50 ms median for 10
        // s of sound prints 0.0050.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| engine mix (AudioSystem) | {engineMedian:0.0} | {engineMedian / 1000 / seconds:0.0000} | {allocated / (double)(rounds * BlocksPerRound):0.##} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| bare resample-and-sum loop | {bareMedian:0.0} | {bareMedian / 1000 / seconds:0.0000} | |"));
        // Printing the checksum gives the rendered samples a visible use, so the work is not
        // without effect.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio engine / bare: {engineMedian / bareMedian:0.00}; checksum {engine.Checksum + bare.Checksum:0.###}"));
        return 0;
    }

    private static AudioClip[] Clips()
    {
        var clips = new AudioClip[Voices];
        for (int v = 0; v < Voices; v++)
        {
            // Rate alternates with each voice and channel count with each pair, so any four voices
            // in a row cover all four combinations: 0 is 44.1 kHz mono, 1 is 22.05 kHz mono, 2 and
            // 3 are the same rates in stereo.
            int rate = v % 2 == 0 ? 44_100 : 22_050;
            int channels = v % 4 < 2 ? 1 : 2;
            var data = new float[rate * 3 * channels];
            // The sine runs over the interleaved index, so a stereo clip's left and right samples
            // are neighbouring points of one wave.
            for (int i = 0; i < data.Length; i++) data[i] = 0.05f * MathF.Sin(i * (0.01f + v * 0.003f));
            clips[v] = new AudioClip($"voice{v}", rate, channels, data);
        }

        return clips;
    }

#pragma warning disable RS0030 // a benchmark driver measures the wall clock by design
    private static double Time(Action run)
    {
        long start = Stopwatch.GetTimestamp();
        run();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
#pragma warning restore RS0030

    /// <summary>
    /// Spreads pitches evenly from 0.9 for voice 0 to 1.1 for voice 15. Voice 8 would land near
    /// 1.007, and the extra 0.013 moves it to about 1.020, further from 1.
    /// </summary>
    private static float Pitch(int v) => 0.9f + 0.2f * v / (Voices - 1) + (v == Voices / 2 ? 0.013f : 0f);

    private sealed class EngineMix : IDisposable
    {
        private readonly string _data = Directory.CreateTempSubdirectory("bench-audio-").FullName;
        private readonly AudioSystem _system;
        private readonly AudioMixer _mixer;
        private readonly List<AudioSource> _sources = new();
        private readonly float[] _block = new float[AudioSystem.BlockFrames * AudioSystem.Channels];
        private int _tick;

        public EngineMix(AudioClip[] clips)
        {
            var host = new EngineHost(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = _data });
            var music = new AudioMixerGroup { Name = "Music" };
            var effects = new AudioMixerGroup { Name = "Effects" };
            _mixer = new AudioMixer
            {
                Groups = [music, effects],
                ExposedParameters =
                [
                    new AudioMixer.ExposedParameter { Name = "MusicVolume", Value = -6, Group = music },
                    new AudioMixer.ExposedParameter { Name = "EffectsVolume", Value = -6, Group = effects },
                ],
            };
            _mixer.Load(host);
            for (int v = 0; v < clips.Length; v++)
            {
                var source = host.CreateObject($"Voice{v}").AddComponent<AudioSource>();
                source.Clip = clips[v];
                source.Loop = true;
                source.Pitch = Pitch(v);
                // Even voices are the 44.1 kHz clips, so the music group holds those and the
                // effects group the 22.05 kHz ones.
                source.OutputAudioMixerGroup = v % 2 == 0 ? music : effects;
                source.Play();
                _sources.Add(source);
            }

            _system = AudioSystem.Of(host);
            _system.ClockMode = AudioClockMode.Device;
        }

        public double Checksum { get; private set; }

        /// <summary>Bytes allocated while rendering, counted around the blocks alone.</summary>
        public long AllocatedBytes { get; set; }

        public double Round() => Time(() =>
        {
            // The counter covers the calling thread alone, and the lambda passed to Time is
            // created before this reading, so it is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int b = 0; b < BlocksPerRound; b++)
            {
                // Fades: both group levels move every block, and one source's volume.
                _tick++;
                // Over 200 blocks this falls from -6 to -65.7 while the effects level rises from
                // -60 to -6.27; then both jump back to their starts.
                _mixer.SetFloat("MusicVolume", -6 - (_tick % 200) * 0.3f);
                _mixer.SetFloat("EffectsVolume", -60 + (_tick % 200) * 0.27f);
                // A voice's turn comes every 16 blocks, and 16 is no multiple of 10, so each turn
                // sets a different volume from its last, between 0.5 and 0.95.
                _sources[_tick % Voices].Volume = 0.5f + (_tick % 10) * 0.05f;
                _system.Render(_block);
            }

            AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Checksum += _block[0];
        });

        public void Dispose() => Directory.Delete(_data, recursive: true);
    }

    /// <summary>The least the mix must do: per voice a linear-interpolation resampler summed into the block.</summary>
    private sealed class BareMix(AudioClip[] clips)
    {
        private readonly double[] _positions = new double[clips.Length];
        /// <summary>
        /// Samples are copied out beforehand so that the timed loop reads plain arrays instead of
        /// calling GetSample.
        /// </summary>
        private readonly float[][] _data = clips.Select(c => Enumerable.Range(0, c.Samples * c.Channels).Select(c.GetSample).ToArray()).ToArray();
        private readonly float[] _block = new float[AudioSystem.BlockFrames * AudioSystem.Channels];

        public double Checksum { get; private set; }

        public double Round() => Time(() =>
        {
            for (int b = 0; b < BlocksPerRound; b++)
            {
                // Voices are added into the block, so the previous block's sum must be cleared
                // first.
                Array.Clear(_block);
                for (int v = 0; v < clips.Length; v++)
                {
                    var clip = clips[v];
                    var data = _data[v];
                    int channels = clip.Channels, length = clip.Samples;
                    // Source frames to advance per output frame: voice 0 gives 0.9 * 44100 /
                    // 48000, about 0.827.
                    double step = Pitch(v) * clip.Frequency / AudioSystem.SampleRate, pos = _positions[v];
                    for (int f = 0; f < AudioSystem.BlockFrames; f++)
                    {
                        int i = (int)pos;
                        // The frame after the last is the first, so the loop's seam is
                        // interpolated too.
                        int j = i + 1 == length ? 0 : i + 1;
                        float t = (float)(pos - i);
                        float l = data[i * channels] + (data[j * channels] - data[i * channels]) * t;
                        float r = channels == 1 ? l : data[i * channels + 1] + (data[j * channels + 1] - data[i * channels + 1]) * t;
                        _block[2 * f] += l * 0.5f;
                        _block[2 * f + 1] += r * 0.5f;
                        pos += step;
                        // One subtraction is enough because every step here is below 1, far less
                        // than a clip's length; keeping the remainder preserves the fractional
                        // position across the loop.
                        if (pos >= length) pos -= length;
                    }

                    _positions[v] = pos;
                }
            }

            Checksum += _block[0];
        });
    }
}
