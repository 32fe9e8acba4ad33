/*
 * Runs the real app as a child process through AppProcess and checks how it ends when it cannot
 * start, or has only help to print: the exit code, the text on standard error or output, and what
 * is left on disk. Each test case gets its own directory path under the temp folder, which the
 * test creates only if its scenario needs one, and Dispose removes it. The start faults are one
 * theory: the enum names the fault, the table gives the expected outcome, and a switch sets the
 * fault up on disk or in the arguments.
 */
using VideoLibrary.Desktop.Platform;

namespace VideoLibrary.Desktop.Tests;

public sealed class AppExitTests : IDisposable
{
    /// <summary>
    /// Only a path at this point. Run_UnknownOption relies on that, since it asserts that the app
    /// did not create the directory.
    /// </summary>
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "video-library-exit-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(null, "")]
    [InlineData(":4242", "no X server answers on DISPLAY=:4242")]
    public async Task Run_NoUsableDisplay_ExitsWithCode2AndSaysWhy(string? display, string detail)
    {
        var shot = Path.Combine(_dataDirectory, "shot.png");

        var result = await AppProcess.RunAsync(["--frames", "1", "--screenshot", shot, "--data-dir", _dataDirectory], env =>
        {
            // The variables are changed in the child's environment only. Wayland's is removed in
            // both cases, so DISPLAY alone differs between them.
            env.Remove("WAYLAND_DISPLAY");
            if (display is null) env.Remove("DISPLAY");
            else env["DISPLAY"] = display;
        });

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(DisplayCheck.NoDisplayMessage, result.StandardError, StringComparison.Ordinal);
        Assert.Contains(detail, result.StandardError, StringComparison.Ordinal);
        // The screenshot path was passed on the command line, so a file there would mean the app
        // had drawn despite having no display.
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public async Task Run_UnknownOption_ExitsWithCode2AndNamesIt()
    {
        // The valid data directory comes before the bad option, so the test also shows that the
        // options read first have no effect on disk.
        var result = await AppProcess.RunAsync(["--data-dir", _dataDirectory, "--nope"]);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("unknown option '--nope'", result.StandardError, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_dataDirectory), "a bad command line should change nothing");
    }

    [Fact]
    public async Task Run_Help_PrintsUsageAndExitsWithCode0()
    {
        var result = await AppProcess.RunAsync(["--help"]);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("--screenshot FILE", result.StandardOutput, StringComparison.Ordinal);
    }

    /// <summary>
    /// One value for each way to spoil the start; a new one needs a row in StartFaults and a case
    /// in the switch, or it falls to the default there.
    /// </summary>
    public enum StartFault
    {
        LogFileCannotBeOpened,
        LogFileIsAPipe,
        DataDirectoryUnderAFile,
        OwnFolderMissing,
        TokenFileMissing,
        TokenFileWithASpace,
        SettingsFileIsAPipe,
        SettingsFileIsADirectory,
    }

    /// <summary>
    /// The rows are static while the directory is made per test, so paths stand as {log}, {missing}
    /// and {token} and are filled in just before the comparison.
    /// </summary>
    public static TheoryData<StartFault, int, string> StartFaults => new()
    {
        // what is wrong, the exit code, what standard error says
        { StartFault.LogFileCannotBeOpened, 1, "error: cannot use the data directory: " },
        { StartFault.LogFileIsAPipe, 1, "error: cannot use the data directory: {log} is not a regular file" },
        { StartFault.DataDirectoryUnderAFile, 1, "error: cannot use the data directory: " },
        { StartFault.OwnFolderMissing, 2, "[error] the folder of your own videos {missing} does not exist" },
        { StartFault.TokenFileMissing, 2, "[error] the token file {missing} does not exist" },
        { StartFault.TokenFileWithASpace, 2, "[error] the token in {token} holds a space or a control character" },
        { StartFault.SettingsFileIsAPipe, 2, "settings.json is not read (it is not a regular file (a pipe, socket or device)); built-in settings are used" },
        { StartFault.SettingsFileIsADirectory, 2, "settings.json is not read (it is a directory, not a file); built-in settings are used" },
    };

    // Each fault is met before the display is needed, so the runs go without one; the two settings
    // files then end at the missing display, which shows the start went on past them.
    [Theory]
    [MemberData(nameof(StartFaults))]
    public async Task Run_FaultAtStart_ExitsWithItsCodeAndOneClearLineAndKeepsTheData(StartFault fault, int exitCode, string message)
    {
        Directory.CreateDirectory(_dataDirectory);
        var userData = Path.Combine(_dataDirectory, "VideoUserData.txt");
        // User data written before the run and compared as exact text afterwards, so even a
        // rewrite with the same meaning but other formatting would fail.
        const string Stored = """{"NewestVideoID":5,"Items":[{"VideoID":5,"UserData":{"Favorited":true,"NormalizedExitTime":0.5}}]}""";
        File.WriteAllText(userData, Stored);
        // Never created, so the same path serves both for the absent folder and for the absent
        // token file.
        var missing = Path.Combine(_dataDirectory, "missing");
        var token = Path.Combine(_dataDirectory, "token");
        // Separate from the field because one fault points the app elsewhere, while the stored
        // data and the clean-up stay in _dataDirectory.
        string dataDirectory = _dataDirectory;
        var args = new List<string>();
        switch (fault)
        {
            case StartFault.LogFileCannotBeOpened:
                // A directory where the log file belongs makes opening it as a file fail.
                Directory.CreateDirectory(Path.Combine(_dataDirectory, "log.txt"));
                break;
            case StartFault.LogFileIsAPipe:
                SpecialFiles.MakeNamedPipe(Path.Combine(_dataDirectory, "log.txt"));
                break;
            case StartFault.DataDirectoryUnderAFile:
                // VideoUserData.txt is a regular file, so no directory can be created beneath it.
                dataDirectory = Path.Combine(userData, "data");
                break;
            case StartFault.OwnFolderMissing:
                args.AddRange(["--own-folder", missing]);
                break;
            case StartFault.TokenFileMissing:
                args.AddRange(["--token-file", missing]);
                break;
            case StartFault.TokenFileWithASpace:
                File.WriteAllText(token, "two words\n");
                args.AddRange(["--token-file", token]);
                break;
            case StartFault.SettingsFileIsAPipe:
                SpecialFiles.MakeNamedPipe(Path.Combine(_dataDirectory, "settings.json"));
                break;
            // Handles SettingsFileIsADirectory.
            default:
                Directory.CreateDirectory(Path.Combine(_dataDirectory, "settings.json"));
                break;
        }

        var result = await AppProcess.RunAsync(["--frames", "1", "--data-dir", dataDirectory, .. args], env =>
        {
            env.Remove("WAYLAND_DISPLAY");
            env.Remove("DISPLAY");
        });

        // Written as a plain condition so that a failure prints the app's standard error along
        // with the code.
        Assert.True(exitCode == result.ExitCode, $"exit code {result.ExitCode}; stderr:\n{result.StandardError}");
        Assert.Contains(message.Replace("{missing}", missing, StringComparison.Ordinal).Replace("{token}", token, StringComparison.Ordinal).Replace("{log}", Path.Combine(_dataDirectory, "log.txt"), StringComparison.Ordinal), result.StandardError, StringComparison.Ordinal);
        // Stack trace lines in .NET begin with this text, so an unhandled exception that prints
        // its trace fails here even if the message is right.
        Assert.DoesNotContain("   at ", result.StandardError, StringComparison.Ordinal);
        // The content of the token file must not be echoed in the error, which may name only its
        // path.
        Assert.DoesNotContain("two words", result.StandardError, StringComparison.Ordinal);
        Assert.Equal(Stored, File.ReadAllText(userData));
    }

    public void Dispose()
    {
        // The help and unknown-option tests may end without a directory, and deleting a missing
        // one would throw.
        if (Directory.Exists(_dataDirectory)) Directory.Delete(_dataDirectory, recursive: true);
    }
}
