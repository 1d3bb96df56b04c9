using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;
using System.Net.NetworkInformation;
using DeepStrike.Engine.Services;

namespace DeepStrike.Engine.Net;

/// <summary>
/// The network as the game sees it: reachability, HTTP GET of text and images on one shared
/// client, and the link opener. Requests run on the thread pool; the routines that wait for them
/// resume on the main thread, and every outcome is logged there at the end of the frame it ended in.
/// Failures of any kind (refused, unknown host, timeout, HTTP errors, a cut-off or oversized body,
/// bytes that are not an image) end the fetch with an error; none of them throws.
/// </summary>
public sealed class NetService : IDisposable
{
    private readonly Log _log;
    private readonly List<HttpFetch> _inFlight = new();
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();
    private readonly CancellationTokenSource _shutdown = new();
    private readonly object _clientGate = new();
    private HttpClient? _client;
    private int _running;
    private volatile bool _disposed;

    public NetService(NetSettings settings, Log log)
    {
        Settings = settings;
        _log = log;
        Links = new LinkOpener(this, log);
    }

    /// <summary>Read at every request: a change applies from the next one (the connect timeout from a fresh client).</summary>
    public NetSettings Settings { get; set; }

    /// <summary>The one way to open an external link.</summary>
    public LinkOpener Links { get; }

    /// <summary>Fetches started and not yet ended.</summary>
    public int Pending => Volatile.Read(ref _running);

    /// <summary>
    /// Whether the network can be used for <paramref name="address"/>: never when off; a loopback
    /// address counts as the local network; otherwise the machine must have a network interface up.
    /// </summary>
    public bool IsReachable(string? address = null)
    {
        if (!Settings.Enabled || _disposed) return false;
        if (WebAddress.TryParse(address, out var uri) && uri.IsLoopback) return true;
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    public TextFetch GetText(string? address)
    {
        var fetch = new TextFetch(address ?? "");
        Begin(fetch, Settings.MaxTextBytes);
        return fetch;
    }

    public ImageFetch GetImage(string? address)
    {
        var fetch = new ImageFetch(address ?? "");
        Begin(fetch, Settings.MaxImageBytes);
        return fetch;
    }

    /// <summary>
    /// Blocks until every fetch in flight has ended, or <paramref name="limit"/> passes. Tests call it
    /// between frames so that game time does not run ahead of a real socket.
    /// </summary>
    public bool WaitForPending(TimeSpan limit)
    {
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        while (Pending > 0)
        {
            if (Environment.TickCount64 >= deadline) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>A line for the log from another thread; written on the main thread at the end of the frame.</summary>
    internal void Post(LogLevel level, string text) => _lines.Enqueue((level, text));

    /// <summary>End of every frame, on the main thread: log what ended.</summary>
    internal void EndFrame()
    {
        while (_lines.TryDequeue(out var line))
        {
            if (line.Level == LogLevel.Error) _log.Error(line.Text);
            else _log.Info(line.Text);
        }
        if (_inFlight.Count == 0) return;
        for (var i = 0; i < _inFlight.Count; i++)
        {
            var f = _inFlight[i];
            if (!f.IsDone) continue;
            Report(f);
            _inFlight.RemoveAt(i--);
        }
    }

    private void Report(HttpFetch f)
    {
        if (f.Reported) return;
        f.Reported = true;
        var address = WebAddress.Excerpt(f.Address, 160);
        if (f.Succeeded) _log.Info($"Net: GET {address} done, {f.Length} bytes");
        else _log.Info($"Net: GET {address} failed: {f.Error}");
    }

    private void Begin(HttpFetch fetch, int cap)
    {
        _inFlight.Add(fetch);
        if (!Settings.Enabled || _disposed)
        {
            fetch.Fail("the game is offline");
            return;
        }
        if (!WebAddress.TryParse(fetch.Address, out var uri))
        {
            fetch.Fail("not an absolute http or https address");
            return;
        }
        Interlocked.Increment(ref _running);
        // Even the start of a request (a name to look up, a connection to open) stays off the main thread.
        _ = Task.Run(() => RunAsync(fetch, uri, cap));
    }

    private HttpClient Client()
    {
        lock (_clientGate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _client ??= new HttpClient(new SocketsHttpHandler
            {
                ConnectTimeout = Settings.ConnectTimeout,
                // Redirects are followed here, by hand, so a change of scheme can be refused.
                AllowAutoRedirect = false,
                // A compressed body could unpack far beyond the size cap.
                AutomaticDecompression = DecompressionMethods.None,
                UseCookies = false,
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                MaxResponseHeadersLength = 32,
            }, disposeHandler: true)
            {
                // Each request carries its own deadline.
                Timeout = Timeout.InfiniteTimeSpan,
            };
        }
    }

    private async Task RunAsync(HttpFetch fetch, Uri first, int cap)
    {
        var settings = Settings;
        if (_disposed)
        {
            fetch.Fail("the game is closing");
            Interlocked.Decrement(ref _running);
            return;
        }
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        deadline.CancelAfter(settings.TotalTimeout);
        try
        {
            var uri = first;
            for (var hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await Client().SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                var code = (int)response.StatusCode;
                fetch.StatusCode = code;
                if (code is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (next.Scheme != first.Scheme)
                    {
                        fetch.Fail($"redirect from {first.Scheme} to {WebAddress.Excerpt(next.Scheme, 20)} refused");
                        return;
                    }
                    if (hop >= settings.MaxRedirects)
                    {
                        fetch.Fail("too many redirects");
                        return;
                    }
                    uri = next;
                    continue;
                }
                if (code < 200 || code >= 300)
                {
                    fetch.Fail($"HTTP {code} {WebAddress.Excerpt(response.ReasonPhrase, 60)}".TrimEnd());
                    return;
                }
                if (response.Content.Headers.ContentLength is long declared && declared > cap)
                {
                    fetch.Fail($"too large: {declared} bytes declared, the limit is {cap}");
                    return;
                }
                var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                await using (stream.ConfigureAwait(false))
                {
                    var (body, length, tooLarge) = await ReadCappedAsync(stream, cap, deadline.Token).ConfigureAwait(false);
                    if (tooLarge)
                    {
                        fetch.Fail($"too large: more than {cap} bytes");
                        return;
                    }
                    fetch.Length = length;
                    if (!fetch.Accept(body, length, settings, out var error))
                    {
                        fetch.Fail(error);
                        return;
                    }
                }
                fetch.Succeed();
                return;
            }
        }
        catch (OperationCanceledException) when (_shutdown.IsCancellationRequested)
        {
            fetch.Fail("the game is closing");
        }
        catch (OperationCanceledException)
        {
            fetch.Fail($"timed out after {settings.TotalTimeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException ex)
        {
            fetch.Fail(Describe(ex));
        }
        catch (HttpIOException ex)
        {
            fetch.Fail("the response ended early: " + ex.Message);
        }
        catch (IOException ex)
        {
            fetch.Fail("the connection broke: " + ex.Message);
        }
        // Anything else is still a failed fetch, never an exception in a frame.
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            fetch.Fail(ex.GetType().Name + ": " + ex.Message);
        }
        finally
        {
            Interlocked.Decrement(ref _running);
        }
    }

    private static string Describe(HttpRequestException ex)
    {
        if (ex.InnerException is System.Net.Sockets.SocketException s) return $"{ex.HttpRequestError}: {s.SocketErrorCode}";
        if (ex.InnerException is TimeoutException or OperationCanceledException) return "timed out while connecting";
        return $"{ex.HttpRequestError}: {ex.Message}";
    }

    private static async Task<(byte[] Body, int Length, bool TooLarge)> ReadCappedAsync(Stream stream, int cap, CancellationToken token)
    {
        var buffer = new byte[Math.Min(cap + 1, 64 * 1024)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > cap) return (buffer, length, true);
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)cap + 1));
            }
            var read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (read == 0) return (buffer, length, false);
            length += read;
            if (length > cap) return (buffer, length, true);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _shutdown.Cancel();
        lock (_clientGate)
        {
            _client?.Dispose();
            _client = null;
        }
    }
}
