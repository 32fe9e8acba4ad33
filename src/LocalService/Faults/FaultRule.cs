namespace VideoLibrary.LocalService.Faults;

/// <summary>
/// One injected fault: which requests it hits and what they get. A rule matches a request whose
/// path equals <see cref="Path"/> (or starts with it, when the path ends in "*") and, when
/// <see cref="Page"/> is set, whose "page" query parameter has that value (no parameter counts as
/// page 1).
/// </summary>
public sealed record FaultRule
{
    /// <summary>The request path, e.g. "/me/folders/1001/videos"; a trailing "*" matches a prefix.</summary>
    public required string Path { get; init; }

    /// <summary>The page the rule hits, or null for every page.</summary>
    public int? Page { get; init; }

    /// <summary>What happens to the request.</summary>
    public FaultKind Kind { get; init; } = FaultKind.Status;

    /// <summary>The HTTP status for <see cref="FaultKind.Status"/>.</summary>
    public int StatusCode { get; init; } = 500;

    /// <summary>The "error" text of the answer for <see cref="FaultKind.Status"/>.</summary>
    public string Message { get; init; } = "Something strange occurred. Please try again.";

    /// <summary>The "error_code" of the answer for <see cref="FaultKind.Status"/>.</summary>
    public int ErrorCode { get; init; } = 9999;

    /// <summary>How long <see cref="FaultKind.Delay"/> waits.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>How many requests the rule hits before it retires itself; null for no limit.</summary>
    public int? Times { get; init; }

    /// <summary>Whether the rule hits a request with this path and query.</summary>
    public bool Matches(string path, int page)
    {
        var pathMatches = Path.EndsWith('*')
            ? path.StartsWith(Path.AsSpan(0, Path.Length - 1), StringComparison.Ordinal)
            : string.Equals(path, Path, StringComparison.Ordinal);
        return pathMatches && (Page is null || Page == page);
    }
}
