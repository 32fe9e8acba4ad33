using System.Security.Cryptography;
using System.Text;
using VideoLibrary.LocalService.Faults;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Api;

/// <summary>What the request handlers of one running service share.</summary>
internal sealed class ServiceState
{
    private readonly byte[] _tokenHash;

    public ServiceState(MediaLibrary library, string token, TimeProvider timeProvider, FaultInjector faults, RequestLog requestLog, ILogger logger)
    {
        Library = library;
        _tokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        TimeProvider = timeProvider;
        Faults = faults;
        RequestLog = requestLog;
        Logger = logger;
    }

    public MediaLibrary Library { get; }

    public TimeProvider TimeProvider { get; }

    public FaultInjector Faults { get; }

    public RequestLog RequestLog { get; }

    public ILogger Logger { get; }

    /// <summary>"http://127.0.0.1:PORT", set once the listener is bound; links in answers start with it.</summary>
    public string BaseAddress { get; set; } = "";

    /// <summary>
    /// Whether <paramref name="token"/> is the service's token. Both sides are hashed first so the
    /// comparison takes the same time whatever the length or content of the guess.
    /// </summary>
    public bool IsToken(ReadOnlySpan<char> token)
    {
        var bytes = new byte[Encoding.UTF8.GetMaxByteCount(token.Length)];
        var length = Encoding.UTF8.GetBytes(token, bytes);
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(bytes.AsSpan(0, length)), _tokenHash);
    }
}
