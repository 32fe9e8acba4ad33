using System.Diagnostics;

namespace VideoLibrary.Desktop.Tests.Playback;

/// <summary>
/// Two runs of the real app that end while a video is open: one whose script quits in the player (as a
/// closed window ends the loop), one stopped by SIGTERM once its script has seen the picture. Each has a
/// data directory of its own.
/// </summary>
public sealed class ExitRunFixture : IAsyncLifetime
{
    private const string Entry = "UI/ListView/Panel/Scroll/Viewport/Content/ListEntry";

    private readonly PlaybackRunFixture _quit = new();
    private readonly PlaybackRunFixture _terminated = new();

    internal AppProcess.Result Quit { get; private set; } = new(-1, "", "");

    internal AppProcess.Result Terminated { get; private set; } = new(-1, "", "");

    /// <summary>True when the SIGTERM was sent while the app still ran.</summary>
    public bool Signalled { get; private set; }

    public string QuitData => _quit.DataDirectory;

    public string TerminatedData => _terminated.DataDirectory;

    public async Task InitializeAsync()
    {
        await _quit.InitializeEmptyAsync();
        await _terminated.InitializeEmptyAsync();
        Quit = await _quit.RunScript("quit.script", $"""
            wait until UI/Menu/Card/Loader inactive
            click UI/Menu/Card/Choices/TagScroll/Viewport/Tags/{PlaybackRunFixture.Tag}
            wait until UI/ListView active
            wait until {Entry}/Target/Loading inactive
            wait 1
            click {Entry}/Target
            wait until Player View/Display active
            wait until Player View/BottomBar/Progress text "{PlaybackRunFixture.ProgressAt(2)}"
            click Player View/TopBar/Favorite
            wait 0.5
            quit
            """);

        string ready = Path.Combine(_terminated.Directory, "ready.png");
        Terminated = await _terminated.RunScript("terminated.script", $"""
            wait until UI/Menu/Card/Loader inactive
            click UI/Menu/Card/Choices/TagScroll/Viewport/Tags/{PlaybackRunFixture.Tag}
            wait until UI/ListView active
            wait until {Entry}/Target/Loading inactive
            wait 1
            click {Entry}/Target
            wait until Player View/Display active
            wait until Player View/BottomBar/Progress text "{PlaybackRunFixture.ProgressAt(2)}"
            screenshot ready.png
            wait 60
            """,
            async process =>
            {
                // The screenshot is written during the frame after the picture showed; the signal comes then.
                for (int i = 0; i < 1200 && !File.Exists(ready) && !process.HasExited; i++) await Task.Delay(100);
                if (process.HasExited || !File.Exists(ready)) return;
                using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                await kill!.WaitForExitAsync();
                Signalled = kill.ExitCode == 0;
            });
    }

    public async Task DisposeAsync()
    {
        await _quit.DisposeAsync();
        await _terminated.DisposeAsync();
    }
}
