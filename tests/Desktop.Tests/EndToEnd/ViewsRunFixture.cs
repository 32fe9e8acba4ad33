namespace VideoLibrary.Desktop.Tests.EndToEnd;

/// <summary>
/// Runs the real app once in a window against its embedded service (no account configured), driven by
/// an input script through the menu and the lists, and keeps the screenshots the script takes.
/// </summary>
public sealed class ViewsRunFixture : IAsyncLifetime
{
    public const int Width = 1280;
    public const int Height = 720;

    // App time, which the fixed step advances by 1/60 s per frame and the window paces at 60 frames a
    // second at most: each wait lasts at least as long on the wall clock, where the service answers.
    public const string Script = """
        # The catalogue arrives: the loader goes.
        wait until UI/Menu/Card/Loader inactive
        expect UI/Menu active

        # The ten newest, with their thumbnails (a quarter of a second apart) and durations.
        click UI/Menu/Card/Choices/New
        wait until UI/ListView active
        wait until UI/ListView/Panel/Scroll/Viewport/Content/ListEntry/Target/Loading inactive
        wait 5
        expect UI/Menu inactive
        expect UI/ListView active
        expect UI/ListView/Panel/Header/Title text "New"
        expect UI/ListView/Panel/Scroll/Viewport/Content/ListEntry active
        screenshot new.png

        click UI/ListView/Panel/Header/Back
        wait 1
        expect UI/ListView inactive
        expect UI/Menu active

        # A tag's list.
        click UI/Menu/Card/Choices/TagScroll/Viewport/Tags/nature
        wait until UI/ListView active
        wait until UI/ListView/Panel/Scroll/Viewport/Content/ListEntry/Target/Loading inactive
        wait 4
        expect UI/ListView/Panel/Header/Title text "Nature"
        expect UI/ListView/Panel/Scroll/Viewport/Content/ListEntry active
        screenshot nature.png

        # The keys: the first arrow selects the first entry, the next moves right to the second.
        key Right
        key Right
        wait 0.2
        screenshot keys.png

        # Escape is back too.
        key Escape
        wait 1
        expect UI/Menu active

        # Nothing is a favourite in a fresh data directory.
        click UI/Menu/Card/Choices/Favourites
        wait 1
        expect UI/ListView/Panel/Header/Title text "Favourites"
        expect UI/ListView/Panel/Scroll/Viewport/Content/FavouritesEmpty active
        screenshot favourites.png
        quit
        """;

    public string Directory { get; } = Path.Combine(Path.GetTempPath(), "video-library-views-" + Guid.NewGuid().ToString("N"));

    public string DataDirectory => Path.Combine(Directory, "data");

    internal AppProcess.Result Run { get; private set; } = new(-1, "", "");

    public async Task InitializeAsync()
    {
        AppProcess.RequireDisplay("the end-to-end run");

        System.IO.Directory.CreateDirectory(Directory);
        var script = Path.Combine(Directory, "views.script");
        await File.WriteAllTextAsync(script, Script);
        Run = await AppProcess.RunAsync(
            ["--fixed-step", "--width", Width.ToString(), "--height", Height.ToString(), "--data-dir", DataDirectory, "--script", script],
            env =>
            {
                // The embedded service with the sample library: no account of the person running the tests.
                AppProcess.WithoutAccount(env);

                if (Environment.GetEnvironmentVariable("VIDEO_LIBRARY_SAMPLE_DIR") is { Length: > 0 } sample) env["VIDEO_LIBRARY_SAMPLE_DIR"] = sample;
            });
    }

    /// <summary>A screenshot the script took, by its file name.</summary>
    internal Screenshot Shot(string name)
    {
        var path = Path.Combine(Directory, name);
        Assert.True(File.Exists(path), $"the run wrote no {name}; exit code {Run.ExitCode}, stderr:\n{Run.StandardError}");
        return Screenshot.Load(path);
    }

    public Task DisposeAsync()
    {
        // Kept for a person to look at when asked to (the screenshots of the last run).
        if (Environment.GetEnvironmentVariable("VL_KEEP_VIEWS_RUN") is { Length: > 0 }) return Task.CompletedTask;
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }

        return Task.CompletedTask;
    }
}
