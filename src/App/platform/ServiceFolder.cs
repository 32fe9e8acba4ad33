namespace VideoLibrary.App.Platform;

/// <summary>The service's record of one project folder, built by <see cref="ServiceApiClient.BuildFolder"/>.</summary>
public sealed class ServiceFolder
{
    /// <summary>The decimal number after the last "/" of <see cref="uri"/>; it goes into the folder's video request path.</summary>
    public int id;

    /// <summary>The folder's name as the account shows it.</summary>
    public string name = "";

    /// <summary>The resource path, for example "/users/152184/projects/12345".</summary>
    public string uri = "";
}
