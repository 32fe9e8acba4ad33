namespace VideoLibrary.App.Platform;

/// <summary>
/// The service's record of one video, built by <see cref="ServiceApiClient.BuildVideo"/> from an element
/// of a page's "data" array. The app reads <see cref="id"/> and <see cref="date"/>; the duration it shows
/// comes from the JSON itself.
/// </summary>
public sealed class ServiceVideo
{
    /// <summary>The decimal number after the last "/" of <see cref="uri"/>; 0 when it is not a 32-bit integer.</summary>
    public int id;

    /// <summary>"created_time" in local time; <see cref="DateTime.MinValue"/> when absent or unreadable.</summary>
    public DateTime date = DateTime.MinValue;

    /// <summary>The video's title.</summary>
    public string name = "";

    /// <summary>The resource path, for example "/videos/258684937".</summary>
    public string uri = "";

    /// <summary>Length in whole seconds; 0 when the answer carries no integer.</summary>
    public int duration;
}
