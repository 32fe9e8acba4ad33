namespace VideoLibrary.LocalService;

/// <summary>
/// One request as the service received it. The Authorization value is kept here, in memory, so
/// that tests can check what a client sent; <see cref="ToString"/> and the service's log leave it out.
/// </summary>
public sealed class RecordedRequest
{
    /// <summary>Makes a record.</summary>
    public RecordedRequest(long sequence, string method, string path, string queryString, IReadOnlyDictionary<string, string> headers)
    {
        Sequence = sequence;
        Method = method;
        Path = path;
        QueryString = queryString;
        Headers = headers;
    }

    /// <summary>1 for the first request the service saw, counting up.</summary>
    public long Sequence { get; }

    /// <summary>"GET", ...</summary>
    public string Method { get; }

    /// <summary>The path as received, still percent-encoded where the client encoded it.</summary>
    public string Path { get; }

    /// <summary>The query string with its leading "?", or empty.</summary>
    public string QueryString { get; }

    /// <summary>Path and query, e.g. "/me/folders?fields=name,uri".</summary>
    public string PathAndQuery => Path + QueryString;

    /// <summary>All request headers by name (case-insensitive); repeated headers joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The Accept header, or null.</summary>
    public string? Accept => Headers.GetValueOrDefault("Accept");

    /// <summary>The Authorization header value, or null. Never write it to a log.</summary>
    public string? Authorization => Headers.GetValueOrDefault("Authorization");

    /// <summary>Whether an Authorization header came with the request.</summary>
    public bool HasAuthorization => Headers.ContainsKey("Authorization");

    /// <summary>The query parameter <paramref name="name"/>, decoded, or null.</summary>
    public string? Query(string name) =>
        Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(QueryString).TryGetValue(name, out var value) ? value.ToString() : null;

    /// <summary>The request line and whether it was authorised, without the token.</summary>
    public override string ToString() => $"{Method} {PathAndQuery} (authorization {(HasAuthorization ? "present" : "absent")})";
}
