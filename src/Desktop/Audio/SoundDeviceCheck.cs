namespace VideoLibrary.Desktop.Audio;

/// <summary>
/// Tells before opening the sound device whether there can be one: on Linux a sound server's socket
/// (PulseAudio, PipeWire) or an ALSA playback device. Asking the sound library with neither makes
/// ALSA print a screenful of errors; one log line says the same.
/// </summary>
public static class SoundDeviceCheck
{
    /// <summary>Why no sound device can be there, or null when one may be (or the platform is not Linux).</summary>
    public static string? Problem(Func<string, string?> environment, Func<string, bool> exists, Func<string, IEnumerable<string>> listDevices)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return null;
        var runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (exists(Path.Combine(runtime, "pulse", "native")) || exists(Path.Combine(runtime, "pipewire-0")))) return null;
        foreach (var device in listDevices("/dev/snd"))
        {
            // Playback devices are pcmC<card>D<device>p.
            var name = Path.GetFileName(device);
            if (name.StartsWith("pcmC", StringComparison.Ordinal) && name.EndsWith('p')) return null;
        }

        return "no sound server and no sound card";
    }

    /// <summary><see cref="Problem(Func{string, string?}, Func{string, bool}, Func{string, IEnumerable{string}})"/> on this machine.</summary>
    public static string? Problem() => Problem(
        Environment.GetEnvironmentVariable,
        File.Exists,
        dir => Directory.Exists(dir) ? Directory.EnumerateFiles(dir) : []);
}
