using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.Desktop.Tests.EndToEnd;

/// <summary>
/// Runs the real app once in a window against a service the test starts on loopback, whose fault
/// injection fails the folder lookup four times in a row, each a different way: the token refused (401),
/// a fault at the service (500), the connection lost (the service as good as down) and an answer later
/// than the app's time-out. The script retries with R, with the Retry buttons of the list and the menu and
/// with a focus gain, checks each message on the screen and then the recovered library.
/// </summary>
public sealed class CatalogueFaultsRunFixture : IAsyncLifetime
{
    public const int Width = 1280;
    public const int Height = 720;

    public const string RefusedText = "The access token was refused. Check the token.";
    public const string ServiceErrorText = "The video service has a problem at its end.";
    public const string DownText = "Can't reach the video service. Check the connection.";
    public const string TimedOutText = "The video service took too long to answer.";

    // App time, which the fixed step advances by 1/60 s per frame and the window paces at 60 frames a
    // second at most: each wait lasts at least as long on the wall clock, where the service answers.
    // Every failure plans its next automatic try 5 s or more later; the script moves on before that.
    public const string Script = $"""
        wait 2
        expect UI/Menu/Problem active
        expect UI/Menu/Problem/Message text "{RefusedText}"
        screenshot refused.png

        key R
        wait 2
        expect UI/Menu/Problem/Message text "{ServiceErrorText}"

        # The list says it too, instead of an empty library.
        click UI/Menu/Card/Choices/New
        wait 1.5
        expect UI/ListView/Panel/Problem active
        expect UI/ListView/Panel/Problem/Message text "{ServiceErrorText}"
        screenshot list-error.png

        click UI/ListView/Panel/Problem/Retry
        wait 2
        expect UI/ListView/Panel/Problem/Message text "{DownText}"
        screenshot down.png

        click UI/ListView/Panel/Header/Back
        wait 1.5
        # Coming back to the app tries again; this answer comes later than the time-out.
        focus lost
        focus gained
        wait 7
        expect UI/Menu/Problem/Message text "{TimedOutText}"
        screenshot timeout.png

        click UI/Menu/Problem/Retry
        wait 3
        expect UI/Menu/Problem inactive
        expect UI/Menu/Card/Loader inactive
        screenshot recovered-menu.png
        click UI/Menu/Card/Choices/New
        wait 3
        expect UI/ListView/Panel/Problem inactive
        expect UI/ListView/Panel/Scroll/Viewport/Content/ListEntry active
        screenshot recovered.png
        quit
        """;

    private LocalVideoService? _service;

    public string Directory { get; } = Path.Combine(Path.GetTempPath(), "video-library-faults-" + Guid.NewGuid().ToString("N"));

    public string DataDirectory => Path.Combine(Directory, "data");

    internal AppProcess.Result Run { get; private set; } = new(-1, "", "");

    public async Task InitializeAsync()
    {
        AppProcess.RequireDisplay("the end-to-end run");

        System.IO.Directory.CreateDirectory(DataDirectory);
        _service = await LocalVideoService.StartNewAsync(new LocalServiceOptions { Library = MediaLibrary.FromManifest(SyntheticLibrary.CreateManifest(12)) });
        var faults = _service.Faults;
        faults.FailWith("/me/folders", 401, times: 1);
        faults.FailWith("/me/folders", 500, times: 1);
        faults.Abort("/me/folders", times: 1);
        faults.Delay("/me/folders", TimeSpan.FromSeconds(30), times: 1);

        var tokenFile = Path.Combine(Directory, "token");
        await File.WriteAllTextAsync(tokenFile, _service.Token + "\n");
        // A short time-out, so the late answer is given up soon; loopback answers take milliseconds.
        await File.WriteAllTextAsync(Path.Combine(DataDirectory, "settings.json"), """{"timeoutSeconds": 3}""");
        var script = Path.Combine(Directory, "faults.script");
        await File.WriteAllTextAsync(script, Script);
        Run = await AppProcess.RunAsync(
            ["--fixed-step", "--width", Width.ToString(), "--height", Height.ToString(), "--data-dir", DataDirectory,
             "--api-base", _service.BaseAddress.ToString(), "--token-file", tokenFile, "--folder", SampleLibrary.MainFolderName, "--script", script],
            env =>
            {
                AppProcess.WithoutAccount(env);
            });
    }

    /// <summary>The folder-list requests the service received, in order.</summary>
    internal int FolderRequests => _service!.Requests.WithPathPrefix("/me/folders").Count(r => r.Path == "/me/folders");

    /// <summary>A screenshot the script took, by its file name.</summary>
    internal Screenshot Shot(string name)
    {
        var path = Path.Combine(Directory, name);
        Assert.True(File.Exists(path), $"the run wrote no {name}; exit code {Run.ExitCode}, stderr:\n{Run.StandardError}");
        return Screenshot.Load(path);
    }

    public async Task DisposeAsync()
    {
        if (_service is not null) await _service.DisposeAsync();
        if (Environment.GetEnvironmentVariable("VL_KEEP_VIEWS_RUN") is { Length: > 0 }) return;
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
