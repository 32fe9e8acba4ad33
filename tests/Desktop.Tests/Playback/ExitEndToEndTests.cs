/*
 * Checks what two finished runs of the app left behind: exit codes, stored user data and the log.
 * The fixture completes both runs before the first test, and xUnit shares it across the class, so
 * the tests only read and can run in either order.
 */
namespace VideoLibrary.Desktop.Tests.Playback;

/// <summary>Ending the app while a video plays loses nothing: the stop path runs on the way out, for a quit and for SIGTERM.</summary>
public sealed class ExitEndToEndTests : IClassFixture<ExitRunFixture>
{
    private readonly ExitRunFixture _run;

    public ExitEndToEndTests(ExitRunFixture run) => _run = run;

    [Fact]
    public void QuitInThePlayer_VideoOpen_FavouriteAndPositionStored()
    {
        Assert.True(_run.Quit.ExitCode == 0, $"exit code {_run.Quit.ExitCode}; stderr:\n{_run.Quit.StandardError}");

        var saved = PlaybackRunFixture.SavedIn(_run.QuitData, PlaybackRunFixture.FirstVideo);

        Assert.NotNull(saved);
        Assert.True(saved.Value.Favorited);
        // The script quits soon after the 14 s video's clock reads 2 s, so about 2 / 14 = 0.14 is
        // expected; the wide range allows for a slow machine.
        Assert.InRange(saved.Value.ExitTime, 0.05f, 0.9f);
        Assert.Contains("saved on exit", File.ReadAllText(Path.Combine(_run.QuitData, "log.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void Sigterm_VideoOpen_QuitsCleanlyWithThePositionStored()
    {
        Assert.True(_run.Signalled, $"the app was not running when the signal was due; stderr:\n{_run.Terminated.StandardError}");
        Assert.True(_run.Terminated.ExitCode == 0, $"exit code {_run.Terminated.ExitCode}; stderr:\n{_run.Terminated.StandardError}");

        var saved = PlaybackRunFixture.SavedIn(_run.TerminatedData, PlaybackRunFixture.FirstVideo);

        Assert.NotNull(saved);
        // This run's script never clicks Favorite, so only the position may have been stored.
        Assert.False(saved.Value.Favorited);
        Assert.InRange(saved.Value.ExitTime, 0.05f, 0.9f);
        var log = File.ReadAllText(Path.Combine(_run.TerminatedData, "log.txt"));
        Assert.Contains("SIGTERM received", log, StringComparison.Ordinal);
    }
}
