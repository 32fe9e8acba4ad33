using System.Buffers.Binary;

namespace VideoLibrary.Engine.Audio;

/// <summary>
/// Writes the mix to a WAV file: 16-bit PCM, stereo, <see cref="AudioSystem.SampleRate"/>. The header's
/// lengths are filled in when the sink is disposed; until then the file holds the samples so far.
/// </summary>
public sealed class WavFileSink : IAudioSink, IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream _file;
    private readonly byte[] _bytes = new byte[AudioSystem.BlockFrames * AudioSystem.Channels * 2];
    private long _dataBytes;
    private bool _disposed;

    /// <summary>Creates (or replaces) the file at <paramref name="path"/>.</summary>
    public WavFileSink(string path)
    {
        Path = path;
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    /// <summary>The frames written so far.</summary>
    public long Frames => _dataBytes / (AudioSystem.Channels * 2);

    /// <inheritdoc />
    public void Write(ReadOnlySpan<float> interleaved)
    {
        if (_disposed) return;
        int at = 0;
        while (at < interleaved.Length)
        {
            int count = Math.Min(interleaved.Length - at, _bytes.Length / 2);
            for (int i = 0; i < count; i++)
            {
                // Rounded, not truncated, so silence stays 0 and a full-scale sample does not wrap.
                int value = (int)MathF.Round(Math.Clamp(interleaved[at + i], -1f, 1f) * short.MaxValue);
                BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(2 * i), (short)value);
            }

            _file.Write(_bytes, 0, count * 2);
            _dataBytes += count * 2;
            at += count;
        }
    }

    /// <summary>Fills in the header and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _file.Position = 0;
        WriteHeader();
        _file.Dispose();
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        uint data = (uint)Math.Min(_dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], AudioSystem.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioSystem.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioSystem.SampleRate * AudioSystem.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], AudioSystem.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        _file.Write(h);
    }
}
