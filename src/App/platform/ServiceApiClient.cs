using System.Globalization;
using System.Net;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Platform;

/// <summary>
/// The client for the video service's REST API, a component so the catalogue fetcher finds it on its own
/// scene object. Base address, access token and time-out come from the <see cref="ServiceConnection"/>
/// registered in the host's services, the connections from its <see cref="HttpTransport"/>. Every request ends in exactly one notification, delivered on the
/// main thread through the host's main-thread queue: <see cref="RequestComplete"/> with an answer
/// without an HTTP error status (its body as <see cref="ServiceAnswer.Text"/>), <see cref="RequestError"/> with the body of an error answer
/// (401 included), or <see cref="ConnectionFailure"/> when no answer arrived (refused connection, failed
/// name lookup, time-out) or nothing could be sent (no token configured, unsafe address). Callers attach
/// their handlers before <see cref="Get"/> and detach them when the request has ended.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The lifetime source is cancelled when the component is destroyed; without a timer it holds nothing to release.")]
public sealed class ServiceApiClient : Component
{
    /// <summary>The media type and API version every request asks for.</summary>
    public const string AcceptHeader = "application/vnd.vimeo.*+json;version=3.4";

    private readonly CancellationTokenSource _lifetime = new();
    private readonly List<Task> _inFlight = new();
    private string? _deliveredBody;
    private PreRead? _deliveredReading;
    private bool _reportedNoToken;
    private bool _reportedUnsafeAddress;

    private enum Outcome
    {
        Complete,
        Error,
        ConnectionFailure,
    }

    /// <summary>How the request whose outcome was delivered last went wrong; <see cref="ServiceFailure.None"/> after an answer.</summary>
    public ServiceFailure LastFailure { get; private set; }

    /// <summary>
    /// A request got an answer without an HTTP error status; the argument holds the whole body
    /// (<see cref="ServiceAnswer.Text"/>, made when a handler reads it).
    /// </summary>
    public event Action<ServiceAnswer>? RequestComplete;

    /// <summary>A request got an HTTP error status; the argument is the body (or the status when the body is empty).</summary>
    public event Action<string>? RequestError;

    /// <summary>A request got no answer at all, or could not be sent; the argument says why, never with the token.</summary>
    public event Action<string>? ConnectionFailure;

    /// <summary>
    /// Parses the body of an error answer as <see cref="JsonTree.TryParse"/> does. For the error answer
    /// being delivered now the work is already done: the client parses every answer on the thread
    /// that received it, so the frame that delivers it pays only for what is read from it.
    /// </summary>
    public bool ParseAnswer(string body, out JsonTree root)
    {
        if (_deliveredReading is { } reading && ReferenceEquals(body, _deliveredBody))
        {
            root = reading.Tree;
            return reading.Valid;
        }

        return JsonTree.TryParse(body, out root);
    }

    /// <summary>
    /// Parses the body of an answer as <see cref="JsonTree.TryParse"/> does. The tree was made on the
    /// thread that received the answer; only a page of videos (which is read as a page instead) is
    /// parsed here, from its text.
    /// </summary>
    public bool ParseAnswer(ServiceAnswer answer, out JsonTree root)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (answer.Page is null)
        {
            root = answer.Tree;
            return answer.Valid;
        }

        return JsonTree.TryParse(answer.Text, out root);
    }

    /// <summary>
    /// Reads the body of an answer to <see cref="GetVideoPage"/> as <see cref="ServiceVideoPage.TryRead(string, out ServiceVideoPage)"/>
    /// does. The page was read on the thread that received the answer, from its bytes; any other
    /// answer is read here, from its text.
    /// </summary>
    public bool ReadVideoPage(ServiceAnswer answer, out ServiceVideoPage page)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (answer.Page is { } read)
        {
            page = read;
            return answer.Valid;
        }

        return ServiceVideoPage.TryRead(answer.Text, out page);
    }

    /// <summary>Builds the record of one video from an element of a page's "data" array.</summary>
    public static ServiceVideo BuildVideo(JsonTree element)
    {
        string uri = element["uri"].Value;
        return new ServiceVideo
        {
            id = IdFromUri(uri),
            date = ReadLocalDate(element["created_time"]),
            name = element["name"].Value,
            uri = uri,
            duration = int.TryParse(element["duration"].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seconds) ? seconds : 0,
        };
    }

    /// <summary>Builds the record of one folder from an element of the folder list's "data" array.</summary>
    public static ServiceFolder BuildFolder(JsonTree element)
    {
        string uri = element["uri"].Value;
        return new ServiceFolder { id = IdFromUri(uri), name = element["name"].Value, uri = uri };
    }

    /// <summary>
    /// Sends GET <paramref name="path"/> (with its query) to the configured base address. The outcome
    /// reaches the handlers attached at the time it is delivered, on a later frame.
    /// </summary>
    public void Get(string path) => Send(path, readsVideoPage: false);

    /// <summary>
    /// Sends GET <paramref name="path"/> as <see cref="Get"/> does, for a page of a folder's videos: a
    /// successful answer is read as a <see cref="ServiceVideoPage"/> on the thread that receives it,
    /// for the handler to take through <see cref="ReadVideoPage"/>, instead of as a tree.
    /// </summary>
    public void GetVideoPage(string path) => Send(path, readsVideoPage: true);

    private void Send(string path, bool readsVideoPage)
    {
        var connection = Host.Services.Get<ServiceConnection>();
        var queue = Host.MainThread;
        if (connection is null || !connection.HasAccessToken)
        {
            if (!_reportedNoToken)
            {
                _reportedNoToken = true;
                Log.Warning("no access token is configured for the video service; requests are not sent");
            }

            queue.Post(() => Deliver(Outcome.ConnectionFailure, "no access token is configured for the video service", ServiceFailure.NotConfigured));
            return;
        }

        if (!IsSafeForToken(connection.BaseAddress))
        {
            // A bearer token sent over plain http to another machine can be read by anyone on the way.
            if (!_reportedUnsafeAddress)
            {
                _reportedUnsafeAddress = true;
                Log.Error($"the video service address {connection.BaseAddress.Host} is not https; the access token is only sent over https or to this machine");
            }

            queue.Post(() => Deliver(Outcome.ConnectionFailure, "the video service address is not https", ServiceFailure.NotConfigured));
            return;
        }

        _inFlight.RemoveAll(static t => t.IsCompleted);
        try
        {
            var target = new Uri(connection.BaseAddress.AbsoluteUri.TrimEnd('/') + path);
            _inFlight.Add(SendAsync(HttpTransport.Of(Host).Client, target, path, connection.AccessToken!, connection.Timeout, queue, readsVideoPage));
        }
        catch (Exception ex) when (ex is UriFormatException or ArgumentException)
        {
            Fail(queue, $"the request for {path} could not be made: {ex.Message}", connection.AccessToken!);
        }
    }

    /// <summary>
    /// Completes when every request sent so far has queued its outcome for the main thread; the next
    /// frame delivers it. For tests and tools that step frames.
    /// </summary>
    public Task WhenAnswered() => Task.WhenAll(_inFlight.ToArray());

    /// <inheritdoc />
    protected override void OnDestroy() => _lifetime.Cancel();

    internal static int IdFromUri(string uri) =>
        int.TryParse(uri.AsSpan(uri.LastIndexOf('/') + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? id : 0;

    private static DateTime ReadLocalDate(JsonTree node) =>
        node.Kind == System.Text.Json.JsonValueKind.String
        && DateTimeOffset.TryParse(node.Value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)
            ? when.LocalDateTime
            : DateTime.MinValue;

    private static bool IsSafeForToken(Uri address) =>
        address.Scheme == Uri.UriSchemeHttps
        || (address.Scheme == Uri.UriSchemeHttp && (address.IsLoopback || (IPAddress.TryParse(address.Host, out var ip) && IPAddress.IsLoopback(ip))));

    private static string Redact(string text, string token) => text.Replace(token, "[access token]", StringComparison.Ordinal);

    /// <summary>A request that failed before anything was sent: logged, and its error path taken on a later frame.</summary>
    private void Fail(MainThreadQueue queue, string text, string token)
    {
        text = Redact(text, token);
        Log.Error(text);
        queue.Post(() => Deliver(Outcome.ConnectionFailure, text, ServiceFailure.NotConfigured));
    }

    private async Task SendAsync(HttpClient http, Uri target, string path, string token, TimeSpan timeout, MainThreadQueue queue, bool readsVideoPage)
    {
        Outcome outcome;
        string text = "";
        ServiceAnswer? complete = null;
        var failure = ServiceFailure.None;
        CancellationTokenSource? timer = null;
        HttpRequestMessage? request = null;
        try
        {
            // Anything wrong while the request is put together (a time-out no timer can hold, a token the
            // header refuses) ends it on the error path too, never silently.
            timer = CancellationTokenSource.CreateLinkedTokenSource(_lifetime.Token);
            timer.CancelAfter(timeout);
            request = new HttpRequestMessage(HttpMethod.Get, target);
            // The token goes through the header's validation, so it can never add a line of its own.
            request.Headers.Add("Authorization", "bearer " + token);
            // The fixed media type goes out byte for byte as the service expects it.
            request.Headers.TryAddWithoutValidation("Accept", AcceptHeader);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidOperationException)
        {
            request?.Dispose();
            timer?.Dispose();
            Fail(queue, $"the request for {path} could not be made: {ex.Message}", token);
            return;
        }

        using var lifetime = timer;
        using var sent = request;
        PreRead? reading = null;
        AnswerBody? held = null;
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            var answer = await AnswerBody.ReadAsync(response.Content, HttpTransport.MaxResponseBytes, timer.Token).ConfigureAwait(false);
            held = answer;
            if (response.IsSuccessStatusCode)
            {
                outcome = Outcome.Complete;
                if (readsVideoPage)
                {
                    // Read from the bytes: no copy of the page is made, and its text only if a handler reads it.
                    // The answer keeps the buffer until it has been delivered.
                    var page = ServiceVideoPage.Empty;
                    bool valid = answer.IsUtf8 ? ServiceVideoPage.TryRead(answer.Utf8, out page) : ServiceVideoPage.TryRead(answer.Text, out page);
                    complete = new ServiceAnswer(answer, valid, page);
                    held = null;
                }
                else
                {
                    text = answer.Text;
                    complete = new ServiceAnswer(text, JsonTree.TryParse(text, out var tree), tree);
                }
            }
            else
            {
                string body = answer.Text;
                outcome = Outcome.Error;
                failure = (int)response.StatusCode switch
                {
                    401 or 403 => ServiceFailure.Refused,
                    404 => ServiceFailure.NotFound,
                    _ => ServiceFailure.ServiceError,
                };
                text = body.Length > 0 ? Redact(body, token) : $"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {path}";
                reading = new PreRead(JsonTree.TryParse(text, out var tree), tree);
            }
        }
        catch (OperationCanceledException) when (_lifetime.IsCancellationRequested)
        {
            // The component is gone; nobody is left to tell.
            complete?.Release();
            return;
        }
        catch (OperationCanceledException)
        {
            outcome = Outcome.ConnectionFailure;
            failure = ServiceFailure.TimedOut;
            text = $"the video service did not answer {path} within {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s";
        }
        catch (HttpRequestException ex)
        {
            outcome = Outcome.ConnectionFailure;
            failure = ServiceFailure.Unreachable;
            text = Redact($"could not reach the video service for {path}: {ex.Message}", token);
        }
        catch (Exception ex)
        {
            // A body cut off mid-way or in an unknown character set: no usable answer either.
            outcome = Outcome.ConnectionFailure;
            failure = ServiceFailure.Unreachable;
            text = Redact($"no usable answer from the video service for {path}: {ex.Message}", token);
        }
        finally
        {
            // Every body but a page's is read by now; a page's buffer goes with its answer.
            held?.Dispose();
        }

        // An answer's body is read above, off the main thread (a page of videos as a page, anything else
        // as a tree); the handlers take the result through ParseAnswer or ReadVideoPage.
        if (complete is not null) queue.Post(() => Deliver(complete));
        else queue.Post(() => Deliver(outcome, text, failure, reading));
    }

    private void Deliver(ServiceAnswer answer)
    {
        try
        {
            if (IsDestroyed) return;
            LastFailure = ServiceFailure.None;
            RequestComplete?.Invoke(answer);
        }
        finally
        {
            answer.Release();
        }
    }

    private void Deliver(Outcome outcome, string text, ServiceFailure failure, PreRead? reading = null)
    {
        if (IsDestroyed) return;
        LastFailure = failure;
        var handler = outcome == Outcome.Error ? RequestError : ConnectionFailure;
        _deliveredBody = outcome == Outcome.Error ? text : null;
        _deliveredReading = reading;
        try
        {
            handler?.Invoke(text);
        }
        finally
        {
            _deliveredBody = null;
            _deliveredReading = null;
        }
    }

    /// <summary>What was read from an error answer's body on the receiving thread.</summary>
    private sealed record PreRead(bool Valid, JsonTree Tree);
}
