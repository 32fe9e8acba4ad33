/*
 * Checks how SoundDeviceCheck.Problem decides whether opening a sound device is worth trying. The
 * environment, the file test and the directory listing are passed in as functions, so each row
 * describes a whole machine without touching the real one.
 */
using VideoLibrary.Desktop.Audio;

namespace VideoLibrary.Desktop.Tests.Audio;

public sealed class SoundDeviceCheckTests
{
    /// <summary>
    /// A sound server or a playback device is enough. ALSA ends playback names in p and capture
    /// names in c, so pcmC0D0p counts while pcmC0D0c and controlC0 do not.
    /// </summary>
    [Theory]
    // PULSE_SERVER, XDG_RUNTIME_DIR, files that exist, /dev/snd entries -> a device may be there
    [InlineData(null, null, "", "", false)]
    [InlineData(null, "/run/user/1000", "", "controlC0 timer", false)]
    [InlineData(null, "/run/user/1000", "", "pcmC0D0c", false)]
    [InlineData(null, "/run/user/1000", "", "pcmC0D0p", true)]
    [InlineData(null, "/run/user/1000", "/run/user/1000/pulse/native", "", true)]
    [InlineData(null, "/run/user/1000", "/run/user/1000/pipewire-0", "", true)]
    [InlineData("tcp:host:4713", null, "", "", true)]
    [InlineData("", "", "", "", false)]
    public void Problem_SoundServerOrPlaybackDevice_DecideWhetherToTry(string? pulse, string? runtime, string existing, string devices, bool mayHaveDevice)
    {
        // On other systems the rows pass without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = pulse, ["XDG_RUNTIME_DIR"] = runtime };
        var files = existing.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);

        var problem = SoundDeviceCheck.Problem(
            name => env.GetValueOrDefault(name),
            files.Contains,
            dir => devices.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(d => $"{dir}/{d}"));

        // Null means there is no known obstacle, not that a device will open.
        Assert.Equal(mayHaveDevice, problem is null);
        if (problem is not null) Assert.Equal("no sound server and no sound card", problem);
    }
}
