using System.Globalization;
using StbImageSharp;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Platform;

/// <summary>
/// Downloads JPEG and PNG images through the <see cref="HttpTransport"/> and decodes them with StbImageSharp into RGBA pixels on a
/// worker thread; the <see cref="Texture"/> itself is made on the main thread, through the host's
/// main-thread queue, where the download completes. Only absolute http and https addresses are fetched.
/// An answer larger than <see cref="MaxBytes"/> or an image of more than <see cref="MaxPixels"/> pixels
/// is refused before it is decoded, so one bad address cannot exhaust the app's memory.
/// </summary>
public sealed class HttpImageDownloader : IImageDownloader, IDisposable
{
    /// <summary>The largest answer body read, in bytes.</summary>
    public const int MaxBytes = HttpTransport.MaxResponseBytes;

    /// <summary>The most pixels a decoded image may have (4096 × 4096).</summary>
    public const long MaxPixels = 4096L * 4096L;

    private readonly HttpTransport _transport;
    private readonly bool _ownsTransport;
    private readonly MainThreadQueue _mainThread;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _lifetime = new();
    private readonly List<Task> _inFlight = new();

    /// <summary>
    /// Creates a downloader that completes its downloads through <paramref name="mainThread"/> and sends
    /// through <paramref name="transport"/> (the host's, which it leaves open), or through one of its own
    /// when none is given, which it disposes.
    /// </summary>
    public HttpImageDownloader(MainThreadQueue mainThread, HttpTransport? transport = null)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        _mainThread = mainThread;
        _ownsTransport = transport is null;
        _transport = transport ?? new HttpTransport();
        _timeout = _transport.ImageTimeout;
    }

    /// <inheritdoc />
    public ImageDownload Download(string url)
    {
        var download = new ImageDownload(url ?? "");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            _mainThread.Post(() => download.Fail($"\"{url}\" is not an http or https address"));
            return download;
        }

        _inFlight.RemoveAll(static t => t.IsCompleted);
        // On a worker from the start, so neither the request nor the decoding ever runs on the main thread.
        _inFlight.Add(Task.Run(() => RunAsync(download, address)));
        return download;
    }

    /// <summary>
    /// Completes when every download started so far has queued its outcome for the main thread; the next
    /// frame delivers it. For tests and tools that step frames.
    /// </summary>
    public Task WhenIdle() => Task.WhenAll(_inFlight.ToArray());

    /// <summary>Cancels the downloads in flight (they fail) and releases its own transport's connections.</summary>
    public void Dispose()
    {
        _lifetime.Cancel();
        if (_ownsTransport) _transport.Dispose();
    }

    /// <summary>
    /// Decodes a JPEG or PNG file into RGBA pixels, the top row first. Any other format, a corrupt file and
    /// an image above <see cref="MaxPixels"/> give false with the reason.
    /// </summary>
    internal static bool TryDecode(byte[] data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        if (!IsJpeg(data) && !IsPng(data))
        {
            error = "the answer is not a JPEG or PNG image";
            return false;
        }

        try
        {
            using (var header = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is null)
                {
                    error = "the image header cannot be read";
                    return false;
                }

                if (info.Value.Width <= 0 || info.Value.Height <= 0 || (long)info.Value.Width * info.Value.Height > MaxPixels)
                {
                    error = string.Create(CultureInfo.InvariantCulture, $"the image is {info.Value.Width}x{info.Value.Height} pixels, more than this app shows");
                    return false;
                }
            }

            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            width = image.Width;
            height = image.Height;
            rgba = image.Data;
            error = "";
            return true;
        }
#pragma warning disable CA1031 // the decoder reports a corrupt file with a plain Exception; it is an unreadable image, not a fault
        catch (Exception ex)
#pragma warning restore CA1031
        {
            error = "the image cannot be decoded: " + ex.Message;
            return false;
        }
    }

    private static bool IsJpeg(byte[] d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    private static bool IsPng(byte[] d) =>
        d.Length >= 8 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47 && d[4] == 0x0D && d[5] == 0x0A && d[6] == 0x1A && d[7] == 0x0A;

    private static string NameOf(Uri address)
    {
        string path = address.AbsolutePath;
        return path[(path.LastIndexOf('/') + 1)..];
    }

    private async Task RunAsync(ImageDownload download, Uri address)
    {
        string? error = null;
        int width = 0, height = 0;
        byte[] rgba = [];
        try
        {
            using var timer = CancellationTokenSource.CreateLinkedTokenSource(_lifetime.Token);
            timer.CancelAfter(_timeout);
            using var response = await _transport.Client.GetAsync(address, HttpCompletionOption.ResponseContentRead, timer.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {address}");
            }
            else
            {
                byte[] body = await response.Content.ReadAsByteArrayAsync(timer.Token).ConfigureAwait(false);
                if (!TryDecode(body, out width, out height, out rgba, out string decodeError)) error = decodeError + " (" + address + ")";
            }
        }
        catch (Exception ex) when (_lifetime.IsCancellationRequested && ex is OperationCanceledException or ObjectDisposedException)
        {
            error = "the download was cancelled: " + address;
        }
        catch (OperationCanceledException)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"no whole answer within {_timeout.TotalSeconds:0.###} s from {address}");
        }
        catch (HttpRequestException ex)
        {
            // Includes an answer over MaxBytes, which the client refuses while buffering.
            error = "network error: " + ex.Message + " (" + address + ")";
        }
        catch (IOException ex)
        {
            error = "network error: " + ex.Message + " (" + address + ")";
        }

        string name = NameOf(address);
        _mainThread.Post(() =>
        {
            if (error is null) download.Succeed(new Texture(width, height, rgba, name));
            else download.Fail(error);
        });
    }
}
