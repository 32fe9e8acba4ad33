using VideoLibrary.LocalService.Faults;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService;

/// <summary>How an embedded service is set up. Faults can be changed while it runs.</summary>
public sealed class LocalServiceOptions
{
    /// <summary>The library to serve; give this or <see cref="LibraryLoading"/>.</summary>
    public MediaLibrary? Library { get; init; }

    /// <summary>
    /// The library to serve while it is still being read: the service makes its host meanwhile and answers
    /// once it is read. A read that fails fails the start with its error. Give this or <see cref="Library"/>.
    /// </summary>
    public Task<MediaLibrary>? LibraryLoading { get; init; }

    /// <summary>
    /// The bearer token every API request must carry. Null makes the service choose a random one,
    /// readable from <see cref="LocalVideoService.Token"/>.
    /// </summary>
    public string? Token { get; init; }

    /// <summary>The loopback port to listen on; 0 (the default) takes a free ephemeral port.</summary>
    public int Port { get; init; }

    /// <summary>
    /// A socket bound and listening ahead, to answer on in place of <see cref="Port"/> (which must then
    /// be 0): its address is known before the service starts. The service owns it once started.
    /// </summary>
    public LoopbackListener? Listener { get; init; }

    /// <summary>The clock for link expiry times, rate-limit reset times and injected delays.</summary>
#pragma warning disable RS0030 // the service runs apart from the app's host; its default clock is the wall clock
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
#pragma warning restore RS0030

    /// <summary>Receives one line per request (never the token). Null logs nothing.</summary>
    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>The faults in force; tests add and remove rules while the service runs.</summary>
    public FaultInjector Faults { get; init; } = new();

    /// <summary>Every request received, with its headers; tests read it.</summary>
    public RequestLog RequestLog { get; init; } = new();

    /// <summary>
    /// Told each step of <see cref="LocalVideoService.StartAsync"/> as it is done, on the thread that did it:
    /// "service host configured", "service host built", "service library read" (at once when given
    /// <see cref="Library"/>), "service routes mapped", "service listening". Null tells nobody.
    /// </summary>
    public Action<string>? StartStepDone { get; init; }
}
