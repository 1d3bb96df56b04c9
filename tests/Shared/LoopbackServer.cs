/*
 * Listens from the moment it is constructed and serves each connection on its own task: it reads
 * the request path, counts the hit, runs the handler routed to that path and closes the connection
 * when the handler returns. Handlers write the raw response themselves, status line and headers
 * included, and Reply builds the usual and the deliberately broken ones. One cancellation token
 * runs through accepting, reading and answering, so Dispose also ends handlers that are still
 * waiting on it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DeepStrike.Tests.Shared;

/// <summary>
/// A tiny HTTP server on a free loopback port, written on raw sockets so that a test can answer in
/// ways no well-behaved server would: stall, cut a body short, stream without end, lie about sizes.
/// One request per connection; unknown paths get 404.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Writes a complete raw HTTP response to the stream. It should pass the token to its waits, or
    /// it can outlive the server.
    /// </summary>
    public delegate Task Handler(Stream stream, CancellationToken token);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Tests add routes while connections are being served on other threads, hence the concurrent
    /// maps. The key is the request target exactly as sent, so a query string is part of it and
    /// case matters.
    /// </summary>
    private readonly ConcurrentDictionary<string, Handler> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);

    public LoopbackServer()
    {
        // Port 0 lets the system pick a free port. The real number is known only after Start, so
        // Port is read after it.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public string Base => $"http://127.0.0.1:{Port}";

    public string Url(string path) => Base + path;

    public void Route(string path, Handler handler) => _routes[path] = handler;

    /// <summary>
    /// Counts requests whose path could be read, including those answered with 404.
    /// </summary>
    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;

    /// <summary>A loopback address where nothing listens: connections are refused.</summary>
    public static string RefusingAddress()
    {
        // Binds a port just to learn a free number, then releases it so that nothing is listening
        // there.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener ends the wait with an exception, which
            // is the normal way out of this loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a stalled handler does not keep other connections from being served.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream, _stop.Token);
                if (path is null) return;
                // Counted before the handler runs, so a test can see that a request has arrived
                // while its answer is still held back.
                _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                var handler = _routes.TryGetValue(path, out var h) ? h : Reply.Status(404);
                await handler(stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception)
            {
                // The client went away or the test ended: nothing to do.
            }
        }
    }

    /// <summary>
    /// Returns the second word of the request line, or null when the client hangs up early, the
    /// line has no second word or the headers do not end within 8192 bytes. A request body is not
    /// waited for.
    /// </summary>
    private static async Task<string?> ReadRequestPath(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[8192];
        var length = 0;
        while (length < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(length), token);
            if (n == 0) return null;
            length += n;
            // A read may end anywhere, so the whole text so far is searched again for the blank
            // line that closes the headers.
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var firstLine = text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
            var parts = firstLine.Split(' ');
            return parts.Length >= 2 ? parts[1] : null;
        }
        return null;
    }

    public void Dispose()
    {
        // Cancelling comes first, so handlers waiting on the token are released as well as the
        // accept loop.
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>Ways to answer.</summary>
public static class Reply
{
    public static LoopbackServer.Handler Status(int code, string body = "") =>
        (s, t) => Write(s, code, "text/plain", Encoding.UTF8.GetBytes(body), t);

    public static LoopbackServer.Handler Text(string body, string type = "application/xml; charset=utf-8") =>
        (s, t) => Write(s, 200, type, Encoding.UTF8.GetBytes(body), t);

    public static LoopbackServer.Handler Bytes(byte[] body, string type) => (s, t) => Write(s, 200, type, body, t);

    public static LoopbackServer.Handler Redirect(string location) =>
        async (s, t) => await s.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), t);

    /// <summary>Says nothing until <paramref name="gate"/> opens (or the server stops), then answers with <paramref name="then"/>.</summary>
    public static LoopbackServer.Handler Stall(Task gate, LoopbackServer.Handler? then = null) => async (s, t) =>
    {
        // WhenAny does not throw when the delay is cancelled, so a stopping server simply falls
        // through to the check of the gate.
        await Task.WhenAny(gate, Task.Delay(Timeout.Infinite, t));
        // Without a follow-up, or with the gate still shut, the connection closes without a single
        // byte of answer.
        if (then is not null && gate.IsCompleted) await then(s, t);
    };

    /// <summary>Declares <paramref name="declared"/> bytes, sends <paramref name="sent"/>, then hangs up.</summary>
    public static LoopbackServer.Handler Truncated(int declared, int sent) => async (s, t) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 200 OK\r\nContent-Type: application/xml\r\nContent-Length: {declared}\r\nConnection: close\r\n\r\n"), t);
        // The opening tag is 20 bytes long and spaces make up the rest: 100 bytes are the tag and
        // 80 spaces. The connection then closes short of the declared length.
        await s.WriteAsync(Encoding.ASCII.GetBytes("<morvek gameid=\"21\">" + new string(' ', Math.Max(0, sent - 20))), t);
    };

    /// <summary>Streams <paramref name="total"/> bytes in chunks, declaring no length, for as long as the client reads.</summary>
    public static LoopbackServer.Handler Endless(long total, string type = "application/xml") => async (s, t) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"), t);
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'a');
        // Each chunk starts with its size in hexadecimal, here 10000 for 65536 bytes.
        var head = Encoding.ASCII.GetBytes($"{chunk.Length:X}\r\n");
        var tail = "\r\n"u8.ToArray();
        // Only whole chunks are sent, so the total is rounded up: 100,000 becomes two chunks,
        // 131,072 bytes. A client that hangs up makes a write fail, which ends the loop.
        for (long sent = 0; sent < total; sent += chunk.Length)
        {
            await s.WriteAsync(head, t);
            await s.WriteAsync(chunk, t);
            await s.WriteAsync(tail, t);
        }
        // The zero-length chunk marks a proper end of the body.
        await s.WriteAsync("0\r\n\r\n"u8.ToArray(), t);
    };

    /// <summary>Declares a body of <paramref name="declared"/> bytes up front.</summary>
    public static LoopbackServer.Handler Declared(long declared) => async (s, t) =>
        await s.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 200 OK\r\nContent-Type: application/xml\r\nContent-Length: {declared}\r\nConnection: close\r\n\r\n"), t);

    private static async Task Write(Stream s, int code, string type, byte[] body, CancellationToken t)
    {
        // The length is that of the encoded bytes, not of the characters, so non-ASCII text is
        // declared correctly.
        var head = $"HTTP/1.1 {code} {(code == 200 ? "OK" : code == 404 ? "Not Found" : "Error")}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), t);
        await s.WriteAsync(body, t);
    }
}
