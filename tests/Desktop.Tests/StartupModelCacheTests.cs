/*
 * Starts the app three times within one test and compares the first frames, so that a model read
 * back from the cache has to draw like a freshly imported one. The order matters: the second start
 * fills the folder the third one reads, and the file times noted between them reveal a rewrite.
 * Each start has its own name, which keeps the data directories and screenshots apart.
 */
namespace VideoLibrary.Desktop.Tests;

/// <summary>The real app started three ways: its models imported (the cache cannot be written), imported and written to the cache, read from it.</summary>
public sealed class StartupModelCacheTests : IDisposable
{
    private readonly TempDirectory _folder = new("model-cache-start-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task FirstFrame_ModelsImportedWrittenOrReadFromTheCache_DrawsTheSamePicture()
    {
        AppProcess.RequireDisplay("the start with the models' cache");
        var blocker = _folder.File("a-file");
        // No directory can exist below an ordinary file, so a cache folder of a-file/models forces
        // the first start to import without keeping anything.
        File.WriteAllText(blocker, "in the way");
        var cache = _folder.File("models");

        var imported = await StartAsync("imported", Path.Combine(blocker, "models"));
        var written = await StartAsync("written", cache);
        var entries = Directory.GetFiles(cache, "*.model").ToDictionary(f => f, File.GetLastWriteTimeUtc);
        var read = await StartAsync("read", cache);

        Assert.Contains("imported models cannot be kept", imported.Log, StringComparison.Ordinal);
        // One entry per cached model file: the number has to follow when the start caches more or
        // fewer models.
        Assert.Equal(7, entries.Count);
        // The third start used the entries as they were: none was found unfit and written again.
        Assert.DoesNotContain("is not used", read.Log, StringComparison.Ordinal);
        Assert.All(entries, e => Assert.Equal(e.Value, File.GetLastWriteTimeUtc(e.Key)));
        AssertSamePicture(imported.Shot, written.Shot, "written");
        AssertSamePicture(imported.Shot, read.Shot, "read");
    }

    private async Task<(Screenshot Shot, string Log)> StartAsync(string name, string cacheFolder)
    {
        var shot = _folder.File(name + ".png");
        var run = await AppProcess.RunAsync(
            ["--frames", "1", "--fixed-step", "--screenshot", shot, "--data-dir", _folder.File(name)],
            environment => environment[AppStartup.ModelCacheDirectoryVariable] = cacheFolder);
        Assert.True(run.ExitCode == 0 && File.Exists(shot), $"the start with the models {name} ended with {run.ExitCode}:\n{run.StandardError}");
        Assert.Contains("first frame drawn", run.StandardError, StringComparison.Ordinal);
        return (Screenshot.Load(shot), run.StandardError);
    }

    private static void AssertSamePicture(Screenshot expected, Screenshot actual, string name)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        // Colours are compared without tolerance, and alpha is left out because the indexer drops
        // it. Counting on after the first difference lets the message tell a stray pixel from a
        // wholly different picture.
        int differing = 0;
        (int X, int Y)? first = null;
        for (int y = 0; y < expected.Height; y++)
        {
            for (int x = 0; x < expected.Width; x++)
            {
                if (expected[x, y] == actual[x, y]) continue;
                differing++;
                first ??= (x, y);
            }
        }

        Assert.True(differing == 0, $"the start with the models {name} drew {differing} pixels otherwise, the first at {first}");
    }
}
