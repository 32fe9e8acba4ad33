/*
 * Turns an audio stream into one in-memory array of interleaved samples plus its rate and channel
 * count. Decode peeks at the signature, rewinds, and hands the stream to the WAV or the Ogg path;
 * the WAV path branches again so that 16-bit PCM skips the float conversion. Both paths enforce
 * the same sample limit, cut the result to whole frames, and report the library exceptions they
 * catch as InvalidDataException.
 */
using System.Runtime.InteropServices;
using NAudio.Wave;
using NVorbis;

namespace VideoLibrary.Engine.Audio;

/// <summary>
/// Decodes a whole WAV or Ogg Vorbis stream into interleaved samples, telling the two apart by their
/// first bytes: 16-bit WAV data stays 16-bit, anything else becomes floats.
/// </summary>
internal static class AudioFileDecoder
{
    // Longer than any sound the app ships; a bigger file is refused rather than filling the memory.
    internal const long MaxSamples = 48_000L * 2 * 60 * 20;

    /// <summary>The decoded sound: either <see cref="Samples"/> (floats) or <see cref="Pcm"/> (16-bit) is set.</summary>
    public readonly record struct Decoded(int Frequency, int Channels, float[]? Samples, short[]? Pcm = null);

    public static Decoded Decode(Stream stream)
    {
        // Peeking needs a rewind, so a stream that cannot seek is first copied whole into memory.
        var seekable = stream.CanSeek ? stream : Buffered(stream);
        Span<byte> magic = stackalloc byte[4];
        long start = seekable.Position;
        // A stream shorter than four bytes gives a smaller count here instead of throwing, and
        // then falls through to the InvalidDataException below.
        int read = seekable.ReadAtLeast(magic, 4, throwOnEndOfStream: false);
        // Returns to where the caller's stream stood, which need not be 0, so the reader sees the
        // header again.
        seekable.Position = start;
        if (read == 4 && magic.SequenceEqual("RIFF"u8)) return DecodeWav(seekable);
        if (read == 4 && magic.SequenceEqual("OggS"u8)) return DecodeOgg(seekable);
        throw new InvalidDataException("not a WAV (RIFF) or Ogg Vorbis file");
    }

    private static Decoded DecodeWav(Stream stream)
    {
        try
        {
            using var reader = new WaveFileReader(stream);
            var format = reader.WaveFormat;
            if (format.Channels < 1 || format.SampleRate < 1) throw new InvalidDataException("the WAV file has no channels or no sample rate");
            // SampleCount counts frames, so it is multiplied by the channels. The limit is on
            // samples across channels: 115,200,000, or 20 minutes of 48 kHz stereo. Checking it
            // here comes before the array is allocated.
            long total = reader.SampleCount * format.Channels;
            if (total > MaxSamples) throw new InvalidDataException("the WAV file is longer than 20 minutes");
            if (format.Encoding == WaveFormatEncoding.Pcm && format.BitsPerSample == 16) return ReadPcm16(reader, format, total);
            var provider = reader.ToSampleProvider();
            var samples = new float[total];
            int filled = 0;
            // A read may return fewer samples than asked for, so it repeats until the array is
            // full or the data ends.
            while (filled < samples.Length)
            {
                int n = provider.Read(samples.AsSpan(filled));
                if (n <= 0) break;
                filled += n;
            }

            // Data that ends early is cut to a whole number of frames: 7 samples in stereo become
            // 6.
            if (filled < samples.Length) Array.Resize(ref samples, filled - filled % format.Channels);
            return new Decoded(format.SampleRate, format.Channels, samples);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or NotSupportedException or EndOfStreamException)
        {
            // The limit and format errors thrown above are already InvalidDataException, which the
            // filter does not match, so they pass through unwrapped.
            throw new InvalidDataException($"the WAV file cannot be read: {e.Message}", e);
        }
    }

    private static Decoded ReadPcm16(WaveFileReader reader, WaveFormat format, long total)
    {
        var pcm = new short[total];
        // A byte view over the same memory, so reading into it fills the samples directly without
        // a second buffer.
        var bytes = MemoryMarshal.AsBytes(pcm.AsSpan());
        int filled = 0;
        while (filled < bytes.Length)
        {
            int n = reader.Read(bytes[filled..]);
            if (n <= 0) break;
            filled += n;
        }

        // A half-read sample is dropped first, then an incomplete frame: 7 bytes give 3 samples,
        // which in stereo become 2.
        int samples = filled / sizeof(short);
        if (samples < pcm.Length) Array.Resize(ref pcm, samples - samples % format.Channels);
        return new Decoded(format.SampleRate, format.Channels, null, pcm);
    }

    private static Decoded DecodeOgg(Stream stream)
    {
        try
        {
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            int channels = reader.Channels;
            if (channels < 1 || reader.SampleRate < 1) throw new InvalidDataException("the Ogg file has no channels or no sample rate");
            var samples = new List<float[]>();
            // The buffer length is a multiple of the channel count, so a full read holds whole
            // frames.
            var chunk = new float[4096 * channels];
            long total = 0;
            int n;
            while ((n = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
            {
                total += n;
                // The length is counted while decoding, so an overlong file stops here before all
                // of it is collected.
                if (total > MaxSamples) throw new InvalidDataException("the Ogg file is longer than 20 minutes");
                // The range on an array makes a copy, so the next read can overwrite the buffer
                // without changing the stored parts.
                samples.Add(chunk[..n]);
            }

            var all = new float[total - total % channels];
            int at = 0;
            foreach (var part in samples)
            {
                // The target is already cut to whole frames, so the minimum leaves out the samples
                // of an incomplete last frame.
                int count = Math.Min(part.Length, all.Length - at);
                Array.Copy(part, 0, all, at, count);
                at += count;
            }

            return new Decoded(reader.SampleRate, channels, all);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException)
        {
            throw new InvalidDataException($"the Ogg Vorbis file cannot be read: {e.Message}", e);
        }
    }

    private static MemoryStream Buffered(Stream stream)
    {
        var copy = new MemoryStream();
        stream.CopyTo(copy);
        copy.Position = 0;
        return copy;
    }
}
