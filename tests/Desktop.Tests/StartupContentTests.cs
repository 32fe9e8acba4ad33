/*
 * Checks which folder the imported models go to for given environment values, handed in as a
 * lookup over a dictionary instead of being set on the process.
 */
using VideoLibrary.Engine.Logging;

namespace VideoLibrary.Desktop.Tests;

public class StartupContentTests
{
    [Theory]
    [InlineData("/models-here", "/cache", "/home/u", "/models-here")]
    [InlineData("", "/cache", "/home/u", "/cache/video-library/imported-models")]
    [InlineData(null, null, "/home/u", "/home/u/.cache/video-library/imported-models")]
    [InlineData(null, null, null, null)]
    public void UserModelCache_Environment_KeepsTheModelsInTheFolderItNames(string? named, string? cacheHome, string? home, string? expected)
    {
        var variables = new Dictionary<string, string?> { [AppStartup.ModelCacheDirectoryVariable] = named, ["XDG_CACHE_HOME"] = cacheHome, ["HOME"] = home };

        var cache = StartupContent.UserModelCache(new DebugLog(), n => variables.GetValueOrDefault(n));

        // With nothing set the expected folder is null, which is what the null-conditional gives
        // without a cache.
        Assert.Equal(expected, cache?.Directory);
    }
}
