namespace VideoLibrary.App.Platform;

/// <summary>
/// Where <see cref="ServiceApiClient"/> sends its requests and with which access token. The desktop app
/// (or a test) registers one in the host's services; it is never authored, because the token is a secret:
/// it is not logged, shown or written anywhere, and <see cref="ToString"/> leaves it out.
/// </summary>
public sealed class ServiceConnection
{
    /// <summary>The hosted service's REST base address.</summary>
    public static readonly Uri DefaultBaseAddress = new("https://api.vimeo.com");

    /// <summary>How long a request may wait for its answer before it counts as unanswered.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    /// <summary>The REST base address; request paths are appended to it.</summary>
    public Uri BaseAddress { get; init; } = DefaultBaseAddress;

    /// <summary>The access token sent as "bearer" authorisation; null or blank means none is configured.</summary>
    public string? AccessToken { get; init; }

    /// <summary>The time a request may take until its whole answer has arrived.</summary>
    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    /// <summary>The service folder whose videos the catalogue shows, when the user configured one; null keeps the authored name.</summary>
    public string? FolderName { get; init; }

    /// <summary>True when a non-blank token is configured.</summary>
    public bool HasAccessToken => !string.IsNullOrWhiteSpace(AccessToken);

    /// <inheritdoc />
    public override string ToString() => $"{BaseAddress} (token {(HasAccessToken ? "set" : "not set")}, time-out {Timeout.TotalSeconds:0.###} s)";
}
