using System.Runtime.InteropServices;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Desktop.Playback;

/// <summary>
/// Turns an interrupt, terminate or hang-up signal into a quit request of the host, so the frame loop
/// ends normally and the app's exit path runs (an open video stores its favourite flag and position).
/// The host is single-threaded: the handler only posts the request to the main-thread queue. A second
/// signal of the same kind is not held back, so a hung app can still be killed with another Ctrl+C.
/// </summary>
public sealed class ExitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly EngineHost _host;
    private readonly DebugLog _log;
    private int _signals;

    private ExitSignals(EngineHost host, DebugLog log)
    {
        _host = host;
        _log = log;
    }

    /// <summary>True once a signal has asked the app to quit.</summary>
    public bool QuitSignalled => Volatile.Read(ref _signals) > 0;

    /// <summary>Starts handling the signals for <paramref name="host"/> until disposed.</summary>
    public static ExitSignals Install(EngineHost host, DebugLog log)
    {
        var signals = new ExitSignals(host, log);
        // SIGHUP is not delivered on Windows; the registration is simply refused there.
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP])
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                log.Debug($"the {signal} signal cannot be handled here: {e.Message}");
            }
        }

        return signals;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _signals) > 1) return;
        context.Cancel = true;
        var signal = context.Signal;
        _host.MainThread.Post(() =>
        {
            _log.Info($"{signal} received: quitting");
            _host.Quit();
        });
    }
}
