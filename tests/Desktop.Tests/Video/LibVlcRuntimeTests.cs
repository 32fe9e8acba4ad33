/*
 * Checks that the audio output is chosen from the environment and a socket probe, both passed in
 * as delegates so the choice does not depend on the machine, and that the installed libvlc loads
 * and creates an instance.
 */
using VideoLibrary.Desktop.Video;

namespace VideoLibrary.Desktop.Tests.Video;

public sealed class LibVlcRuntimeTests
{
    [Theory]
    [InlineData(null, null, false, LibVlcRuntime.SilentOutput)]
    [InlineData("", "/run/user/1000", false, LibVlcRuntime.SilentOutput)]
    [InlineData(null, "/run/user/1000", true, LibVlcRuntime.SoundServerOutput)]
    [InlineData("unix:/srv/pulse/native", null, false, LibVlcRuntime.SoundServerOutput)]
    public void ChooseAudioOutput_Environment_PicksTheSoundServerOnlyWhenOneIsThere(string? pulseServer, string? runtimeDirectory, bool socketExists, string expected)
    {
        var asked = new List<string>();
        string output = LibVlcRuntime.ChooseAudioOutput(
            name => name switch
            {
                "PULSE_SERVER" => pulseServer,
                "XDG_RUNTIME_DIR" => runtimeDirectory,
                _ => null,
            },
            path =>
            {
                asked.Add(path);
                return socketExists;
            });

        Assert.Equal(expected, output);
        // Without a named server the socket is looked for in one place only, such as
        // /run/user/1000/pulse/native; a named server is taken even though the probe would say no.
        if (string.IsNullOrEmpty(pulseServer) && runtimeDirectory is not null) Assert.Equal([Path.Combine(runtimeDirectory, "pulse", "native")], asked);
    }

    [Fact]
    public void EnsureLoaded_CalledAgain_LoadsTheSystemLibraryOnce()
    {
        LibVlcRuntime.EnsureLoaded();
        LibVlcRuntime.EnsureLoaded();

        // Creating an instance shows that the repeated load left the library usable.
        using var libVlc = LibVlcRuntime.Create(LibVlcRuntime.PlayerArguments(LibVlcRuntime.SilentOutput));
        Assert.StartsWith("3.", libVlc.Version, StringComparison.Ordinal);
    }
}
