/*
 * Binds a loopback socket ahead of the service and follows it through its three possible ends. It
 * is handed to a service that answers on it, disposed without a service, or refused because a port
 * was given as well. The first test speaks raw HTTP over TCP, because the request must be sent
 * before the service exists.
 */
using System.Net.Sockets;
using System.Text;

namespace VideoLibrary.LocalService.Tests;

/// <summary>A service answering on a socket bound before it started: its address is known first, and what arrives meanwhile waits.</summary>
public sealed class ListenerTests
{
    [Fact]
    public async Task StartAsync_WithAListener_AnswersARequestSentBeforeItStarted()
    {
        using var listener = LoopbackListener.Bind();
        using var tcp = new TcpClient();
        // The socket already listens: the connection is made, and the request waits in its queue.
        await tcp.ConnectAsync(listener.EndPoint);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the connection after its answer; ReadToEndAsync
        // below returns only then.
        var request = $"GET /me/folders HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: bearer {RunningService.Token}\r\nAccept: {LocalVideoService.ApiAccept}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));

        await using var service = await LocalVideoService.StartNewAsync(new LocalServiceOptions
        {
            Library = TestLibraries.InMemory(3, 1),
            Token = RunningService.Token,
            Listener = listener,
        });
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var answer = await reader.ReadToEndAsync();

        Assert.Equal(listener.BaseAddress, service.BaseAddress);
        Assert.StartsWith("HTTP/1.1 200", answer, StringComparison.Ordinal);
        Assert.Contains("\"total\":", answer, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Dispose_ListenerNoServiceTook_FreesThePort()
    {
        var listener = LoopbackListener.Bind();
        // The address is read while the listener is still open, for use after it is disposed.
        var endPoint = listener.EndPoint;

        listener.Dispose();

        using var tcp = new TcpClient();
        var refused = await Assert.ThrowsAsync<SocketException>(() => tcp.ConnectAsync(endPoint));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    [Fact]
    public void Service_ListenerAndAPortBoth_IsRefused()
    {
        using var listener = LoopbackListener.Bind();

        // The constructor itself refuses the pair, before anything is started.
        Assert.Throws<ArgumentException>(() => new LocalVideoService(new LocalServiceOptions { Library = TestLibraries.InMemory(1, 1), Listener = listener, Port = 8080 }));
    }
}
