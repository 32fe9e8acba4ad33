namespace VideoLibrary.App.Platform;

/// <summary>How the last request of a <see cref="ServiceApiClient"/> went wrong, in the terms a user is told.</summary>
public enum ServiceFailure
{
    /// <summary>It was answered without an HTTP error status.</summary>
    None,

    /// <summary>Nothing was sent: no access token, or an address the token may not go to.</summary>
    NotConfigured,

    /// <summary>No connection: the service is down, the address is wrong, or the network is off.</summary>
    Unreachable,

    /// <summary>Connected, but no whole answer within the time-out.</summary>
    TimedOut,

    /// <summary>The service refused the access token (401 or 403).</summary>
    Refused,

    /// <summary>The service has no such resource (404).</summary>
    NotFound,

    /// <summary>Any other HTTP error status (a fault at the service's end).</summary>
    ServiceError,
}
