namespace VideoLibrary.App.Platform;

/// <summary>Which links a native video player opens: absolute http and https links with a host.</summary>
public static class NativeVideoLink
{
    /// <summary>True when <paramref name="link"/> is an absolute http or https link with a host.</summary>
    public static bool IsStreamLink(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>The text logged when a link is refused; the link's query may carry a token, so only its scheme is named.</summary>
    public static string RefusalMessage(string? link)
    {
        string scheme = Uri.TryCreate(link, UriKind.Absolute, out var uri) ? uri.Scheme : "not an absolute link";
        return $"video player: refused to open a link that is not http or https ({scheme})";
    }
}
