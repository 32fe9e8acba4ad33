using VideoLibrary.Desktop.Platform;

namespace VideoLibrary.Desktop.Tests;

public sealed class AppExitTests : IDisposable
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "video-library-exit-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(null, "")]
    [InlineData(":4242", "no X server answers on DISPLAY=:4242")]
    public async Task Run_NoUsableDisplay_ExitsWithCode2AndSaysWhy(string? display, string detail)
    {
        var shot = Path.Combine(_dataDirectory, "shot.png");

        var result = await AppProcess.RunAsync(["--frames", "1", "--screenshot", shot, "--data-dir", _dataDirectory], env =>
        {
            env.Remove("WAYLAND_DISPLAY");
            if (display is null) env.Remove("DISPLAY");
            else env["DISPLAY"] = display;
        });

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(DisplayCheck.NoDisplayMessage, result.StandardError, StringComparison.Ordinal);
        Assert.Contains(detail, result.StandardError, StringComparison.Ordinal);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public async Task Run_UnknownOption_ExitsWithCode2AndNamesIt()
    {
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

    public void Dispose()
    {
        if (Directory.Exists(_dataDirectory)) Directory.Delete(_dataDirectory, recursive: true);
    }
}
