namespace VideoLibrary.LocalService.Faults;

/// <summary>What a matching request suffers.</summary>
public enum FaultKind
{
    /// <summary>Answer with an HTTP error status and the service's error JSON.</summary>
    Status,

    /// <summary>Wait a while (on the service's clock), then answer normally.</summary>
    Delay,

    /// <summary>Wait until the test releases held requests, then answer normally.</summary>
    Hold,

    /// <summary>Cut the connection without an answer.</summary>
    Abort,

    /// <summary>Answer 200 with a body that is not JSON.</summary>
    NotJson,
}
