
namespace VideoLibrary.LocalService.Tests;

/// <summary>A fact that runs only when content/library/generate.sh has made the sample media; skipped otherwise.</summary>
public sealed class SampleLibraryFactAttribute : FactAttribute
{
    public SampleLibraryFactAttribute()
    {
        if (GeneratedSample.Directory is null)
        {
            Skip = "The sample media are not generated (run content/library/generate.sh).";
        }
    }
}
