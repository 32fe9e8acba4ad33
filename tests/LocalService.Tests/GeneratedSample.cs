using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Tests;

/// <summary>Where the source tree's sample library and, if generated, its media are.</summary>
internal static class GeneratedSample
{
    public static string ContentDirectory { get; } = SampleLibrary.FindContentDirectory(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("content/library is not above the test binaries.");

    public static string? Directory { get; } = SampleLibrary.Locate(ContentDirectory);
}
