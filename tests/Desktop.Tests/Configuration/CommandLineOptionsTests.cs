/*
 * Pins down how CommandLineOptions.Parse turns an argument array into option values, and which
 * message it gives when it refuses one. Most tests pass a command line and compare the resulting
 * properties; the bad-argument theory expects a CommandLineException instead, and the last test
 * reads the static Usage text. The tests share no state, so their order does not matter.
 */
using VideoLibrary.Desktop.Configuration;

namespace VideoLibrary.Desktop.Tests.Configuration;

/// <summary>
/// The theories write a command line as one string and cut it with Split(' '), so a row cannot hold
/// an argument with a space inside, and a double space would produce an empty argument.
/// </summary>
public class CommandLineOptionsTests
{
    /// <summary>
    /// Null means "not given" for the paths and the run length, which lets a caller tell an absent
    /// option from any value a user could type.
    /// </summary>
    [Fact]
    public void Parse_NoArguments_GivesDefaults()
    {
        var options = CommandLineOptions.Parse([]);

        Assert.Null(options.DataDirectory);
        Assert.Equal(1280, options.Width);
        Assert.Equal(720, options.Height);
        Assert.Null(options.Frames);
        Assert.Null(options.Seconds);
        Assert.False(options.FixedStep);
        Assert.Null(options.ScreenshotPath);
        Assert.Null(options.ScriptPath);
        Assert.False(options.ShowHelp);
        Assert.Null(options.AudioOutPath);
        Assert.False(options.Mute);
        Assert.Equal(1f, options.Volume);
    }

    /// <summary>
    /// The volume is typed as a percentage and stored as a fraction: 40 becomes 0.4f, 0 becomes 0f,
    /// and without the option it stays at 1f. The upper-case .WAV row shows that the file ending is
    /// checked without regard to case while the path keeps its spelling.
    /// </summary>
    [Theory]
    [InlineData("--audio-out /out/run.wav --mute --volume 40", "/out/run.wav", true, 0.4f)]
    [InlineData("--volume=0", null, false, 0f)]
    [InlineData("--audio-out=/out/A.WAV", "/out/A.WAV", false, 1f)]
    public void Parse_SoundOptions_AreRead(string commandLine, string? audioOut, bool mute, float volume)
    {
        var options = CommandLineOptions.Parse(commandLine.Split(' '));

        Assert.Equal(audioOut, options.AudioOutPath);
        Assert.Equal(mute, options.Mute);
        Assert.Equal(volume, options.Volume);
    }

    /// <summary>
    /// The flag --fixed-step stands directly before --script on purpose of coverage: if a flag
    /// consumed the argument after it, ScriptPath would be lost and its value reported as a stray
    /// argument.
    /// </summary>
    [Fact]
    public void Parse_EveryOption_IsRead()
    {
        var options = CommandLineOptions.Parse(
        [
            "--data-dir", "/data/vl", "--frames", "60", "--seconds", "2.5", "--screenshot", "/shots/a.png",
            "--fixed-step", "--script", "/steps/s.txt", "--width", "800", "--height", "600", "--stats", "/runs/frames.tsv",
        ]);

        Assert.Equal("/data/vl", options.DataDirectory);
        Assert.Equal(60, options.Frames);
        Assert.Equal(2.5, options.Seconds);
        Assert.Equal("/shots/a.png", options.ScreenshotPath);
        Assert.True(options.FixedStep);
        Assert.Equal("/steps/s.txt", options.ScriptPath);
        Assert.Equal("/runs/frames.tsv", options.StatsPath);
        Assert.Equal(800, options.Width);
        Assert.Equal(600, options.Height);
    }

    /// <summary>
    /// A value may follow its option after a space or after an equals sign. Frames and seconds do
    /// not exclude each other: the last row sets both, and the others leave the missing one null.
    /// </summary>
    [Theory]
    [InlineData("--frames=12", 12, null)]
    [InlineData("--frames 12", 12, null)]
    [InlineData("--seconds 0.5", null, 0.5)]
    [InlineData("--seconds=3", null, 3.0)]
    [InlineData("--frames 5 --seconds 1", 5, 1.0)]
    public void Parse_RunLength_BothSpellings(string commandLine, int? frames, double? seconds)
    {
        var options = CommandLineOptions.Parse(commandLine.Split(' '));

        Assert.Equal(frames, options.Frames);
        Assert.Equal(seconds, options.Seconds);
    }

    /// <summary>
    /// The expected paths are computed with the same current directory that Parse sees, so the test
    /// holds wherever it is started, as long as nothing changes that directory in between.
    /// </summary>
    [Fact]
    public void Parse_RelativePaths_BecomeFullPaths()
    {
        var options = CommandLineOptions.Parse(["--data-dir", "data", "--screenshot", "out/shot.png", "--script", "steps.txt"]);

        Assert.Equal(Path.GetFullPath("data"), options.DataDirectory);
        Assert.Equal(Path.GetFullPath("out/shot.png"), options.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("steps.txt"), options.ScriptPath);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames 3 --help")]
    public void Parse_Help_IsRecognised(string commandLine)
    {
        Assert.True(CommandLineOptions.Parse(commandLine.Split(' ')).ShowHelp);
    }

    /// <summary>
    /// An option after --frames is not taken as its value, yet -3 is, and is then refused for its
    /// range; so the parser must tell a negative number from an option. 99999999999 is above int's
    /// 2147483647 and must give the ordinary message, not an overflow error. A comma is not
    /// accepted as the decimal sign.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("video.mp4", "unexpected argument 'video.mp4'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --fixed-step", "--frames needs a value")]
    [InlineData("--frames=", "--frames needs a value")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1, not '0'")]
    [InlineData("--frames -3", "--frames needs a whole number of at least 1, not '-3'")]
    [InlineData("--frames 2.5", "--frames needs a whole number of at least 1, not '2.5'")]
    [InlineData("--frames ten", "--frames needs a whole number of at least 1, not 'ten'")]
    [InlineData("--width 0", "--width needs a whole number of at least 1, not '0'")]
    [InlineData("--height 99999999999", "--height needs a whole number of at least 1, not '99999999999'")]
    [InlineData("--seconds 0", "--seconds needs a number of seconds above 0, not '0'")]
    [InlineData("--seconds NaN", "--seconds needs a number of seconds above 0, not 'NaN'")]
    [InlineData("--seconds 1,5", "--seconds needs a number of seconds above 0, not '1,5'")]
    [InlineData("--screenshot shot.jpg", "--screenshot needs a file name ending in .png")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--stats", "--stats needs a value")]
    [InlineData("--stats --frames 5", "--stats needs a value")]
    [InlineData("--fixed-step=yes", "--fixed-step takes no value")]
    [InlineData("--help=1", "--help takes no value")]
    [InlineData("--audio-out out.mp3", "--audio-out needs a file name ending in .wav")]
    [InlineData("--volume 101", "--volume needs a whole number from 0 to 100, not '101'")]
    [InlineData("--volume -1", "--volume needs a whole number from 0 to 100, not '-1'")]
    [InlineData("--volume loud", "--volume needs a whole number from 0 to 100, not 'loud'")]
    [InlineData("--mute=yes", "--mute takes no value")]
    public void Parse_BadArguments_ThrowWithReason(string commandLine, string expectedMessageStart)
    {
        // Assert.Throws accepts this exact exception type only, so a FormatException escaping from
        // number parsing would fail the row.
        var e = Assert.Throws<CommandLineException>(() => CommandLineOptions.Parse(commandLine.Split(' ')));

        // Only the start of the message is compared, so text may follow the reason without
        // breaking the rows.
        Assert.StartsWith(expectedMessageStart, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Usage_NamesEveryOption()
    {
        // The names are listed by hand: a new option is checked against the usage text only once
        // it is added here.
        foreach (var option in new[] { "--data-dir", "--width", "--height", "--frames", "--seconds", "--fixed-step", "--screenshot", "--script", "--stats", "--audio-out", "--mute", "--volume", "--help" })
        {
            Assert.Contains(option, CommandLineOptions.Usage, StringComparison.Ordinal);
        }
    }
}
