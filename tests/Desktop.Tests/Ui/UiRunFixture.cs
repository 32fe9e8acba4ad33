namespace VideoLibrary.Desktop.Tests.Ui;

/// <summary>
/// Runs the built app once in a real window on the UI test content, driven by an input script that
/// takes a screenshot, clicks the button and takes another, and keeps both screenshots.
/// </summary>
public sealed class UiRunFixture : IAsyncLifetime
{
    public const string Script = """
        # Let the first frames settle, then look.
        wait 0.2
        screenshot before.png
        expect Canvas/Panel inactive
        expect Canvas/Button/Caption text "Show"

        click Canvas/Button
        expect Canvas/Panel active
        screenshot shots/after.png
        """;

    public string Directory { get; } = Path.Combine(Path.GetTempPath(), "video-library-ui-" + Guid.NewGuid().ToString("N"));

    public string DataDirectory => Path.Combine(Directory, "data");

    public string ContentDirectory => Path.Combine(Directory, "content");

    internal AppProcess.Result Run { get; private set; } = new(-1, "", "");

    internal Screenshot Before => Shot("before.png");

    internal Screenshot After => Shot(Path.Combine("shots", "after.png"));

    /// <summary>Runs the app on the test content with a script of <paramref name="script"/>'s text, saved as <paramref name="name"/>.</summary>
    internal async Task<AppProcess.Result> RunScriptAsync(string name, string script, params string[] extra)
    {
        var path = Path.Combine(Directory, name);
        await File.WriteAllTextAsync(path, script);
        return await AppProcess.RunAsync(
        [
            "--fixed-step", "--width", UiTestContent.Width.ToString(), "--height", UiTestContent.Height.ToString(),
            "--content", ContentDirectory, "--data-dir", DataDirectory, "--script", path, .. extra,
        ]);
    }

    public async Task InitializeAsync()
    {
        AppProcess.RequireDisplay("the UI window tests");

        System.IO.Directory.CreateDirectory(Directory);
        UiTestContent.Write(Directory);
        Run = await RunScriptAsync("click.script", Script);
    }

    public Task DisposeAsync()
    {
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

    private Screenshot Shot(string name)
    {
        var path = Path.Combine(Directory, name);
        Assert.True(File.Exists(path), $"the run wrote no {name}; exit code {Run.ExitCode}, stderr:\n{Run.StandardError}");
        return Screenshot.Load(path);
    }
}
