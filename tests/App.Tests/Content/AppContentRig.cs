using VideoLibrary.App.Catalogue;
using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.App.Tests.Content;

/// <summary>
/// The kit's app content host for the views' tests: the embedded service serving the sample library's
/// manifest (placeholder media, so thumbnails are real JPEGs), or no service at all.
/// </summary>
internal sealed class AppContentRig : AppContentHost
{
    private AppContentRig(LocalVideoService? service)
        : base(service, "app-content-")
    {
    }

    /// <summary>The sample library's manifest as the repository holds it.</summary>
    public static LibraryManifest SampleManifest => RepositoryContent.SampleManifest;

    /// <summary>Every list entry, the ones the list optimiser has parked (out of view) last.</summary>
    public List<VideoItem> AllEntries
    {
        get
        {
            var items = Entries;
            var parked = Component<ScrollListOptimizer>("UI/ListView/Panel/Scroll").InactiveContainer;
            for (int i = 0; parked is not null && i < parked.ChildCount; i++)
            {
                if (parked.GetChild(i).SceneObject.GetComponent<VideoItem>() is { } item) items.Add(item);
            }

            return items;
        }
    }

    /// <summary>The rig with the embedded service serving the sample library's manifest.</summary>
    public static async Task<AppContentRig> StartAsync(LibraryManifest? manifest = null) =>
        new(await EmbeddedService.StartAsync(manifest ?? SampleManifest));

    /// <summary>The rig with no service configured: the client sends nothing and the fetch ends empty.</summary>
    public static AppContentRig WithoutService() => new(null);

    /// <summary>The tags of the videos in the sample library's main folder.</summary>
    public static IReadOnlyList<string> SampleTags() => RepositoryContent.SampleTags();

    /// <summary>How many videos of the main folder carry <paramref name="tag"/>.</summary>
    public static int SampleCount(string tag) => RepositoryContent.SampleCount(tag);
}
