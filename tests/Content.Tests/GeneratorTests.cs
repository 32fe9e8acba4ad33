/*
 * Checks that ModelSet writes the expected files with the same bytes on each run, and that a
 * cached set still equals a fresh one. Each test writes into its own folder under the temporary
 * directory and compares names first, then contents.
 */
using VideoLibrary.Content.Models;
using VideoLibrary.Content.Tests.Support;

namespace VideoLibrary.Content.Tests;

public sealed class GeneratorTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "video-library-generator-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Kept in ordinal order, because it is compared in sequence with the sorted result of Names.
    /// </summary>
    private static readonly string[] Expected = ["Dolphin.glb", "Lagoon.glb", "LongEared.glb", "Round.glb", "Small.glb", "Splash.glb", "Tall.glb"];

    public void Dispose()
    {
        // The folder appears only once a test writes models, so it may not exist when a test
        // returns early.
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    private static string[] Names(string dir) => Directory.GetFiles(dir, "*.glb").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void WriteAll_TwoRuns_WriteIdenticalFiles()
    {
        var first = Path.Combine(_root, "a");
        var second = Path.Combine(_root, "b");
        ModelSet.WriteAll(first);
        ModelSet.WriteAll(second);
        Assert.Equal(Expected, Names(first));
        foreach (var name in Expected)
            Assert.True(File.ReadAllBytes(Path.Combine(first, name)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, name))), $"{name} differs between runs");
    }

    [Fact]
    public void CachedModels_WhenSetUpMadeThem_MatchWhatTheSourcesMakeNow()
    {
        // The cache is keyed by a hash of the sources; a stale set would mean an input is missing from the key.
        var cached = GeneratedModels.CachedDirectory;
        // Without a cached set there is nothing to compare, and the test ends here.
        if (cached is null) return;
        var fresh = Path.Combine(_root, "fresh");
        ModelSet.WriteAll(fresh);
        Assert.Equal(Expected, Names(cached));
        foreach (var name in Expected)
            Assert.True(File.ReadAllBytes(Path.Combine(cached, name)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(fresh, name))), $"cached {name} is stale");
    }
}
