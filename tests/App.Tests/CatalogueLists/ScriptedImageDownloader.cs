using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.CatalogueLists;

/// <summary>
/// An image downloader for tests where only timing matters: it records each request with the frame and
/// scaled time it was made at, and completes it when the test says so, or at once when
/// <see cref="AnswerAtOnce"/> is set.
/// </summary>
internal sealed class ScriptedImageDownloader : IImageDownloader
{
    private readonly EngineHost _host;

    public ScriptedImageDownloader(EngineHost host) => _host = host;

    /// <summary>Every request so far, oldest first.</summary>
    public List<Request> Requests { get; } = new();

    /// <summary>When set, each request succeeds inside <see cref="Download"/> with a new texture of this size.</summary>
    public (int Width, int Height)? AnswerAtOnce { get; set; }

    public ImageDownload Download(string url)
    {
        var download = new ImageDownload(url);
        Requests.Add(new Request(download, _host.Clock.TimeAsDouble, _host.Clock.FrameCount));
        if (AnswerAtOnce is { } size) download.Succeed(new Texture(size.Width, size.Height, name: url));
        return download;
    }

    public IEnumerable<Request> For(string url) => Requests.Where(r => r.Download.Url == url);

    public Texture Succeed(int request, int width = 640, int height = 360)
    {
        var texture = new Texture(width, height, name: Requests[request].Download.Url);
        Requests[request].Download.Succeed(texture);
        return texture;
    }

    public void Fail(int request, string error) => Requests[request].Download.Fail(error);

    internal sealed record Request(ImageDownload Download, double Time, int Frame);
}
