using System.Globalization;
using System.Net;
using System.Text;

namespace VideoLibrary.TestKit;

/// <summary>
/// The network replaced by fixed answers, for answers the embedded service never gives (elements
/// without pictures, durations that are not integers): a host's <see cref="App.Platform.HttpTransport"/>
/// sends through it, and every request is answered with the status and JSON body chosen for its target
/// (path and query).
/// </summary>
public sealed class CannedAnswers : HttpMessageHandler
{
    private readonly Func<string, (int Status, string Body)> _answer;
    private readonly List<string> _requestLines = new();

    public CannedAnswers(Func<string, (int Status, string Body)> answer) => _answer = answer;

    /// <summary>A loopback address to configure as the service's; nothing listens there, the handler answers.</summary>
    public Uri BaseAddress { get; } = new("http://127.0.0.1:9/");

    /// <summary>The requests received, as HTTP request lines ("GET /me/folders?... HTTP/1.1").</summary>
    public IReadOnlyList<string> RequestLines
    {
        get { lock (_requestLines) return _requestLines.ToArray(); }
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string target = request.RequestUri!.PathAndQuery;
        lock (_requestLines) _requestLines.Add(string.Create(CultureInfo.InvariantCulture, $"{request.Method} {target} HTTP/{request.Version}"));
        var (status, body) = _answer(target);
        return Task.FromResult(new HttpResponseMessage((HttpStatusCode)status)
        {
            ReasonPhrase = "Canned",
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
            RequestMessage = request,
        });
    }
}
