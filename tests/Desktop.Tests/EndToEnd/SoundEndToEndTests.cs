using System.Buffers.Binary;

namespace VideoLibrary.Desktop.Tests.EndToEnd;

/// <summary>
/// The real app in a window, twice, with --fixed-step and --audio-out, scripted through the menu into a
/// list and back: the menu music is heard within a second, opening the list dips the music and brings
/// it back over about two fade times, and both runs write the same WAV file.
/// </summary>
public sealed class SoundEndToEndTests(SoundEndToEndTests.Runs runs) : IClassFixture<SoundEndToEndTests.Runs>
{
    // 100 ms windows of the mix, as RMS of both channels.
    private const double Window = 0.1;

    [Fact]
    public void Runs_BothExitWith0AndSayOnceHowTheyPlaySound()
    {
        foreach (var run in new[] { runs.First, runs.Second })
        {
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}, stderr:\n{run.StandardError}");
            Assert.Single(run.StandardError.Split('\n'), l => l.Contains("] sound: ", StringComparison.Ordinal));
            Assert.DoesNotContain("generated sounds (music, effects, voices) are silent", run.StandardError, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void MenuMusic_WithinTheFirstSecond_IsAudible()
    {
        var rms = Levels(runs.FirstWav);

        Assert.True(rms[0] < 0.01, $"the music should start from silence, not at {rms[0]:0.000}");
        Assert.True(rms.Take(10).Max() > 0.02, $"no music in the first second: {Show(rms, 0, 10)}");
        Assert.True(rms.Skip(15).Take(15).Min() > 0.02, $"the menu music did not go on: {Show(rms, 15, 30)}");
    }

    [Fact]
    public void OpeningAList_MusicDipsAndComesBackOverAboutTwoFadeTimes()
    {
        var rms = Levels(runs.FirstWav);
        int click = (int)(Runs.ClickAt / Window);
        double before = rms.Skip(click - 5).Take(5).Average();

        // One fade out, then the list music fades in: the dip lies within the two fade times after the click.
        var dip = rms.Skip(click).Take(25).ToList();
        double lowest = dip.Min();
        int lowestAt = click + dip.IndexOf(lowest);
        double after = rms.Skip(click + 25).Take(10).Average();

        Assert.True(lowest < before * 0.1, $"no dip: {before:0.000} before the click, lowest {lowest:0.000}; {Show(rms, click - 5, click + 35)}");
        Assert.InRange(lowestAt - click, 5, 20);
        Assert.True(after > before * 0.5, $"the music did not come back: {before:0.000} before, {after:0.000} after; {Show(rms, click - 5, click + 35)}");
    }

    [Fact]
    public void SecondRun_WritesTheSameSound()
    {
        var first = File.ReadAllBytes(runs.FirstWav);
        var second = File.ReadAllBytes(runs.SecondWav);

        Assert.True(first.Length > 44 + 48_000 * 4 * 8, $"the sound file holds only {(first.Length - 44) / 192_000.0:0.0} s");
        Assert.True(first.AsSpan().SequenceEqual(second), "the two runs mixed different sound");
    }

    /// <summary>RMS of each 100 ms of a 16-bit stereo WAV file the app wrote.</summary>
    private static List<double> Levels(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 44 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8), $"{path} is not a WAV file");
        int window = (int)(48_000 * Window) * 2;
        var levels = new List<double>();
        int samples = (bytes.Length - 44) / 2;
        for (int start = 0; start + window <= samples; start += window)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++)
            {
                double s = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i)) / 32768.0;
                sum += s * s;
            }

            levels.Add(Math.Sqrt(sum / window));
        }

        return levels;
    }

    private static string Show(List<double> rms, int from, int to) =>
        string.Join(" ", rms.Skip(Math.Max(from, 0)).Take(to - Math.Max(from, 0)).Select(r => r.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>The two runs, made once for the tests above.</summary>
    public sealed class Runs : IAsyncLifetime
    {
        /// <summary>When the script clicks the list open, in seconds of app time (and so of the mix).</summary>
        public const double ClickAt = 3.0;

        // The waits are app time: the fixed step makes the mix follow them exactly, however busy the machine.
        private const string Script = """
            wait 3
            click UI/Menu/Card/Choices/New
            wait 4
            expect UI/ListView active
            key Escape
            wait 2
            expect UI/Menu active
            quit
            """;

        private readonly string _directory = Path.Combine(Path.GetTempPath(), "video-library-sound-" + Guid.NewGuid().ToString("N"));

        public string FirstWav => Path.Combine(_directory, "first.wav");

        public string SecondWav => Path.Combine(_directory, "second.wav");

        internal AppProcess.Result First { get; private set; } = new(-1, "", "");

        internal AppProcess.Result Second { get; private set; } = new(-1, "", "");

        public async Task InitializeAsync()
        {
            AppProcess.RequireDisplay("the sound run");

            Directory.CreateDirectory(_directory);
            var script = Path.Combine(_directory, "sound.script");
            await File.WriteAllTextAsync(script, Script);
            First = await Run("first", script, FirstWav);
            Second = await Run("second", script, SecondWav);
        }

        public Task DisposeAsync()
        {
            try
            {
                Directory.Delete(_directory, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }

            return Task.CompletedTask;
        }

        private Task<AppProcess.Result> Run(string name, string script, string wav) => AppProcess.RunAsync(
            ["--fixed-step", "--data-dir", Path.Combine(_directory, name), "--script", script, "--audio-out", wav],
            env =>
            {
                AppProcess.WithoutAccount(env);
            });
    }
}
