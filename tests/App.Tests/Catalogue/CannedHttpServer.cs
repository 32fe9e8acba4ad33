/*
 * Serves canned answers over a raw TCP socket. The constructor starts the listener and the accept
 * loop, which takes one connection at a time, reads the request head, records its first line, asks
 * the answer function for a status and body, and closes the connection. The list of request lines
 * is shared between the loop and the test, so both sides lock it. Disposing stops the listener,
 * which is what ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VideoLibrary.App.Tests.Catalogue;

/// <summary>
/// A loopback HTTP server that answers every request with a fixed status and body, for answers the
/// embedded service never gives (elements without pictures, durations that are not integers).
/// </summary>
internal sealed class CannedHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests don't collide;
    /// BaseAddress reads the chosen one after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, (int Status, string Body)> _answer;
    private readonly Task _loop;
    private readonly List<string> _requestLines = new();

    public CannedHttpServer(Func<string, (int Status, string Body)> answer)
    {
        // Must be set before AcceptLoop starts, as the loop calls it.
        _answer = answer;
        _listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _loop = AcceptLoop();
    }

    public Uri BaseAddress { get; }

    public IReadOnlyList<string> RequestLines
    {
        get { lock (_requestLines) return _requestLines.ToArray(); }
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping makes the pending accept throw; the loop has no other exit, so awaiting it
        // first would hang.
        _listener.Stop();
        try
        {
            await _loop;
        }
        catch (ObjectDisposedException)
        {
        }
        catch (SocketException)
        {
        }
        catch (InvalidOperationException)
        {
            // The loop was between two connections when the listener stopped: "not listening".
        }
    }

    private async Task AcceptLoop()
    {
        while (true)
        {
            using var client = await _listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[4096];
            // Reads up to the blank line that ends the headers; a head may arrive in several
            // pieces.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int read = await stream.ReadAsync(buffer);
                // The client closed early: the loop goes on with what it has, and an empty request
                // line gives the target "/".
                if (read == 0) break;
                head.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }

            string requestLine = head.ToString().Split("\r\n")[0];
            lock (_requestLines) _requestLines.Add(requestLine);
            string target = requestLine.Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
            var (status, body) = _answer(target);
            // Content-Length counts bytes, not characters, so the body is encoded before the head
            // is written.
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            string response = $"HTTP/1.1 {status} Canned\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response));
            await stream.WriteAsync(bytes);
        }
    }
}
