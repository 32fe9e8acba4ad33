using System.Net;
using System.Net.Sockets;

namespace VideoLibrary.Desktop.Tests.Video;

/// <summary>
/// A small HTTP server on the loopback address that serves files with range requests, as the video
/// service does, plus two faults: "/hang/..." accepts the request and never answers, and "/gated/..."
/// sends the file up to <see cref="GateBytes"/> and then holds the rest until <see cref="OpenGate"/>.
/// </summary>
public sealed class LoopbackMediaServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _root;
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stopping = new();

    public LoopbackMediaServer(string root)
    {
        _root = root;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Bytes of a gated file sent before the gate holds the rest.</summary>
    public long GateBytes { get; set; }

    /// <summary>True once a gated response has reached the gate.</summary>
    public bool GateReached { get; private set; }

    public string Link(string fileName) => $"http://127.0.0.1:{Port}/{Path.GetFileName(fileName)}";

    public string HangingLink(string fileName) => $"http://127.0.0.1:{Port}/hang/{Path.GetFileName(fileName)}";

    public string GatedLink(string fileName) => $"http://127.0.0.1:{Port}/gated/{Path.GetFileName(fileName)}";

    public void OpenGate() => _gate.TrySetResult();

    public void Dispose()
    {
        _stopping.Cancel();
        _gate.TrySetResult();
        _listener.Close();
        _stopping.Dispose();
    }

    /// <summary>A port nothing listens on (taken and released at once).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            string path = context.Request.Url!.AbsolutePath;
            if (path.StartsWith("/hang/", StringComparison.Ordinal))
            {
                // Never answer; the listener's close ends the connection.
                await Task.Delay(Timeout.Infinite, _stopping.Token);
                return;
            }

            bool gated = path.StartsWith("/gated/", StringComparison.Ordinal);
            string file = Path.Combine(_root, Path.GetFileName(path));
            if (!File.Exists(file))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }

            byte[] data = await File.ReadAllBytesAsync(file);
            var (from, to) = Range(context.Request.Headers["Range"], data.Length);
            response.Headers["Accept-Ranges"] = "bytes";
            response.ContentType = "video/mp4";
            if (from > 0 || to < data.Length - 1 || context.Request.Headers["Range"] is not null)
            {
                response.StatusCode = 206;
                response.Headers["Content-Range"] = $"bytes {from}-{to}/{data.Length}";
            }

            response.ContentLength64 = to - from + 1;
            long position = from;
            while (position <= to)
            {
                if (gated && position >= GateBytes)
                {
                    GateReached = true;
                    await _gate.Task;
                }

                long end = Math.Min(to + 1, position + 16384);
                if (gated && position < GateBytes) end = Math.Min(end, GateBytes);
                await response.OutputStream.WriteAsync(data.AsMemory((int)position, (int)(end - position)), _stopping.Token);
                position = end;
            }

            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The player hung up (it seeks or stops), or the server is stopping.
            response.Abort();
        }
    }

    private static (long From, long To) Range(string? header, long length)
    {
        if (header is null || !header.StartsWith("bytes=", StringComparison.Ordinal)) return (0, length - 1);
        string[] parts = header["bytes=".Length..].Split('-', 2);
        long from = long.TryParse(parts[0], out long f) ? f : 0;
        long to = parts.Length > 1 && long.TryParse(parts[1], out long t) ? Math.Min(t, length - 1) : length - 1;
        return (Math.Min(from, length - 1), to);
    }
}
