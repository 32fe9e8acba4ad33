/*
 * Drives DesktopSound with useDevice set to false, so what it does is seen through its events, the
 * AudioSystem state, the log and a WAV file. The constructor builds a host with a fixed step of
 * 1/60 s, and each RunFrame call advances the sound by exactly that much. One theory toggles the
 * mute by key, the other test plays a constant tone and checks the bytes written.
 */
using System.Buffers.Binary;
using VideoLibrary.Desktop.Audio;
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Tests.Audio;

/// <summary>The desktop's sound without a device, on a headless host stepped at 60 frames a second.</summary>
public sealed class DesktopSoundTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("desktop-sound-").FullName;
    private readonly MemoryLogSink _log = new();
    private readonly EngineHost _host;

    public DesktopSoundTests()
    {
        var log = new DebugLog();
        log.AddSink(_log);
        _host = new EngineHost(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = _data, Log = log, FixedStep = 1f / 60 });
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(true, 1, false)]
    [InlineData(false, 2, false)]
    [InlineData(true, 3, false)]
    public void KeyM_PressedAnywhere_TogglesTheMuteAndTellsTheVideo(bool startMuted, int presses, bool mutedAfter)
    {
        using var sound = DesktopSound.Start(_host, _host.Log, fixedStep: true, audioOut: null, muted: startMuted, volume: 0.7f, useDevice: false);
        var told = new List<(bool Muted, float Volume)>();
        sound.Changed += (m, v) => told.Add((m, v));
        // Subscribing comes first, so this announcement is the first entry in told and each press
        // adds one more: 3 presses give 4 entries.
        sound.Announce();

        for (int i = 0; i < presses; i++)
        {
            // Down for one frame and up for the next makes each turn a separate press rather than
            // one long hold.
            InputState.Of(_host).SetKey(Key.M, true);
            _host.RunFrame();
            InputState.Of(_host).SetKey(Key.M, false);
            _host.RunFrame();
        }

        Assert.Equal(mutedAfter, sound.Muted);
        Assert.Equal(mutedAfter, AudioSystem.Of(_host).Muted);
        Assert.Equal(presses + 1, told.Count);
        Assert.Equal((startMuted, 0.7f), told[0]);
        Assert.Equal((mutedAfter, 0.7f), told[^1]);
    }

    [Fact]
    public void AudioOut_WithoutADevice_WritesTheMixOfEveryFrameAsAWavFile()
    {
        var path = Path.Combine(_data, "out.wav");
        var sound = DesktopSound.Start(_host, _host.Log, fixedStep: true, audioOut: path, muted: false, volume: 1f, useDevice: false);
        // One second of a constant 0.5 at 8000 Hz, longer than the half second played, and its
        // level stays the same through resampling.
        var data = new float[8000];
        Array.Fill(data, 0.5f);
        var source = _host.CreateObject("Tone").AddComponent<AudioSource>();
        source.Clip = new AudioClip("Tone", 8000, 1, data);
        source.Play();
        for (int i = 0; i < 30; i++) _host.RunFrame();
        // Disposed before the file is read, since the sizes in the header are checked against the
        // finished file.
        sound.Dispose();

        var bytes = File.ReadAllBytes(path);
        // One step at 48,000 Hz is 800 sample frames of 4 bytes (two 16-bit channels), so 30 steps
        // make 96,000 bytes, the size at offset 40.
        Assert.Equal(30 * 800 * 4, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(48_000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        // Sample frame 1000 lies in the second step, past the 44-byte header; 0.5 × 32767 =
        // 16383.5 rounds to 16384.
        Assert.Equal((short)Math.Round(0.5 * short.MaxValue), BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 4 * 1000)));
        Assert.Contains(_log.Messages, m => m.StartsWith("sound written to ", StringComparison.Ordinal));
    }
}
