using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using NAudio.Wave;

namespace VideoLibrary.Engine.Audio;

/// <summary>
/// The 16-bit samples of a WAV file left on disk: the file stays open and each playing voice reads it
/// through its own <see cref="PcmWindow"/>, a block at a time. Reads go by offset, so any number of
/// windows share the one handle.
/// </summary>
internal sealed class PcmFile
{
    private readonly SafeFileHandle _handle;
    private readonly long _dataOffset;

    private PcmFile(SafeFileHandle handle, long dataOffset, int frequency, int channels, long frames)
    {
        _handle = handle;
        _dataOffset = dataOffset;
        Frequency = frequency;
        Channels = channels;
        Frames = frames;
    }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Samples per frame.</summary>
    public int Channels { get; }

    /// <summary>The length in sample frames: the whole frames of the data chunk that the file holds.</summary>
    public long Frames { get; }

    /// <summary>The interleaved sample count.</summary>
    public long SampleCount => Frames * Channels;

    /// <summary>
    /// Opens <paramref name="path"/> when it is a 16-bit PCM WAV file of at least <paramref name="minimumSeconds"/>;
    /// null for a shorter or other file (decoded whole instead). Throws <see cref="InvalidDataException"/>
    /// for a WAV file whose header cannot be read.
    /// </summary>
    public static PcmFile? TryOpen(string path, double minimumSeconds)
    {
        long dataOffset;
        WaveFormat format;
        long frames;
        using (var stream = File.OpenRead(path))
        {
            if (ReadHeader(stream) is not { } header) return null;
            (dataOffset, format, frames) = header;
        }

        if (frames < minimumSeconds * format.SampleRate) return null;
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return new PcmFile(handle, dataOffset, format.SampleRate, format.Channels, frames);
    }

    /// <summary>Reads samples from <paramref name="firstSample"/> (interleaved) into <paramref name="into"/>; what the file no longer holds reads as silence.</summary>
    public void Read(long firstSample, Span<short> into)
    {
        var bytes = MemoryMarshal.AsBytes(into);
        int filled = 0;
        try
        {
            while (filled < bytes.Length)
            {
                int n = RandomAccess.Read(_handle, bytes[filled..], _dataOffset + firstSample * sizeof(short) + filled);
                if (n <= 0) break;
                filled += n;
            }
        }
        catch (IOException)
        {
            // A file cut short or gone bad while playing: the rest plays as silence.
        }

        bytes[filled..].Clear();
    }

    // The data chunk's start, the format and the whole frames present, for a 16-bit PCM WAV file; null for anything else.
    private static (long DataOffset, WaveFormat Format, long Frames)? ReadHeader(FileStream stream)
    {
        Span<byte> magic = stackalloc byte[4];
        if (stream.ReadAtLeast(magic, 4, throwOnEndOfStream: false) != 4 || !magic.SequenceEqual("RIFF"u8)) return null;
        stream.Position = 0;
        try
        {
            // At the reader's data position 0 the stream stands at the data chunk's start.
            using var reader = new WaveFileReader(stream);
            var format = reader.WaveFormat;
            if (format.Encoding != WaveFormatEncoding.Pcm || format.BitsPerSample != 16 || format.Channels < 1 || format.SampleRate < 1) return null;
            reader.Position = 0;
            long dataOffset = stream.Position;
            long present = Math.Max(Math.Min(reader.Length, stream.Length - dataOffset), 0);
            return (dataOffset, format, present / (format.Channels * sizeof(short)));
        }
        catch (Exception e) when (e is FormatException or ArgumentException or NotSupportedException or EndOfStreamException)
        {
            throw new InvalidDataException($"the WAV file cannot be read: {e.Message}", e);
        }
    }
}

/// <summary>
/// One voice's view of a <see cref="PcmFile"/>: a block of samples read ahead of the cursor and the
/// file's first frame (where a loop goes back to). Reading a sample outside both reads the block that
/// starts at it; nothing is allocated after the window is made.
/// </summary>
internal sealed class PcmWindow
{
    /// <summary>Samples per block read: 64 KB, about a third of a second of 48 kHz stereo.</summary>
    public const int BlockSamples = 32 * 1024;

    private readonly short[] _block = new short[BlockSamples];
    private short[] _head = [];
    private long _start;
    private int _count;

    public PcmWindow(PcmFile file)
    {
        File = file;
        Rebind(file);
    }

    /// <summary>The file the window reads.</summary>
    public PcmFile File { get; private set; }

    /// <summary>Points the window at <paramref name="file"/>, keeping its block (a source that switches between streamed clips makes no new window).</summary>
    public PcmWindow Rebind(PcmFile file)
    {
        File = file;
        int head = (int)Math.Min(file.Channels, file.SampleCount);
        if (_head.Length != head) _head = new short[head];
        file.Read(0, _head);
        _start = 0;
        _count = 0;
        return this;
    }

    /// <summary>Interleaved sample <paramref name="index"/> as the file holds it; 0 past its end.</summary>
    public short this[long index]
    {
        get
        {
            long at = index - _start;
            if ((ulong)at < (ulong)_count) return _block[at];
            if ((ulong)index < (ulong)_head.Length) return _head[index];
            if ((ulong)index >= (ulong)File.SampleCount) return 0;
            Fill(index);
            return _block[index - _start];
        }
    }

    private void Fill(long index)
    {
        _start = index - index % File.Channels;
        _count = (int)Math.Min(BlockSamples, File.SampleCount - _start);
        File.Read(_start, _block.AsSpan(0, _count));
    }
}
