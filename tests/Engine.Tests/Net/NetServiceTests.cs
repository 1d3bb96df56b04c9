/*
 * Exercises the network service against a loopback HTTP server, from starting a fetch to its
 * result, its log lines and the routine waiting on it. Tests that need a finished result call Run,
 * in which a FetchWaiter yields the fetch while Run alternates between waiting for network work
 * and stepping the world. Failure cases come from tables that pair a case name with a fragment of
 * the expected error. The offline and shutdown tests start their fetches directly, with no
 * routine.
 */
using System.Collections;
using System.Text;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Net;
using DeepStrike.Engine.Rendering;
using DeepStrike.Tests.Shared;

namespace DeepStrike.Engine.Tests.Net;

/// <summary>Waits on one fetch in a routine and notes what it saw when it resumed.</summary>
internal sealed class FetchWaiter : Component
{
    public HttpFetch? Fetch;
    public bool Resumed;
    public int ResumedOnThread;

    public IEnumerator Await(HttpFetch fetch)
    {
        Fetch = fetch;
        // Yielding the fetch itself suspends the routine until the fetch is done; the lines below
        // then run inside a later world step, on the thread that steps the world.
        yield return fetch;
        Resumed = true;
        ResumedOnThread = Environment.CurrentManagedThreadId;
    }
}

public sealed class NetServiceTests : IDisposable
{
    /// <summary>
    /// The image bodies below are sized against these limits: a 600-pixel-wide picture breaks the
    /// 512 side limit, and 300 KiB of padding breaks the 256 KiB byte limit. Changing a limit means
    /// checking those cases again.
    /// </summary>
    private static readonly NetSettings Quick = new()
    {
        Enabled = true,
        ConnectTimeout = TimeSpan.FromSeconds(2),
        TotalTimeout = TimeSpan.FromSeconds(10),
        MaxTextBytes = 64 * 1024,
        MaxImageBytes = 256 * 1024,
        MaxImageSide = 512,
    };

    /// <summary>
    /// For cases that may have to run out their whole time: with 300 ms they end quickly, where the
    /// ten seconds of the other settings would hold up the run.
    /// </summary>
    private static readonly NetSettings Short = new() { Enabled = true, TotalTimeout = TimeSpan.FromMilliseconds(300) };

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so routes and hit counts never
    /// carry over from one case to the next.
    /// </summary>
    private readonly LoopbackServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>Starts the fetch in a routine and steps frames, holding game time while the socket works.</summary>
    private static FetchWaiter Run(World world, Func<NetService, HttpFetch> start)
    {
        FetchWaiter waiter = null!;
        world.Build(() => waiter = world.CreateEntity("waiter").AddComponent<FetchWaiter>());
        world.Step(1f / 60f);
        waiter.StartRoutine(waiter.Await(start(world.Net)));
        // Each round blocks until pending network work is finished, then takes one step so the
        // routine can notice it. Ten rounds bound the loop, so a fetch that never wakes its
        // routine fails the assertion below instead of hanging.
        for (var i = 0; i < 10 && !waiter.Resumed; i++)
        {
            Assert.True(world.Net.WaitForPending(TimeSpan.FromSeconds(10)));
            world.Step(1f / 60f);
        }
        Assert.True(waiter.Resumed);
        return waiter;
    }

    /// <summary>
    /// Builds an opaque picture of one colour, four bytes to a pixel, so 8 x 4 takes 128 bytes
    /// before encoding. The red value of 200 is what the image test reads back.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4) { rgba[i] = 200; rgba[i + 1] = 40; rgba[i + 2] = 10; rgba[i + 3] = 255; }
        return PngEncoder.Encode(rgba, width, height);
    }

    [Fact]
    public void A_text_fetch_resumes_its_routine_on_the_main_thread_with_the_body()
    {
        _server.Route("/doc", Reply.Text("<morvek gameid=\"21\" />"));
        using var world = new World(new WorldOptions { Net = Quick });
        var waiter = Run(world, n => n.GetText(_server.Url("/doc")));
        var fetch = (TextFetch)waiter.Fetch!;
        Assert.True(fetch.Succeeded, fetch.Error);
        Assert.Equal("<morvek gameid=\"21\" />", fetch.Text);
        Assert.Equal(200, fetch.StatusCode);
        // Run steps the world on the test's own thread and nothing here is awaited, so the current
        // thread is the one the routine must have resumed on.
        Assert.Equal(Environment.CurrentManagedThreadId, waiter.ResumedOnThread);
        Assert.Equal(1, StartsWith(world, "Net: GET " + _server.Url("/doc") + " done"));
    }

    public static TheoryData<string, string> TextFailures => new()
    {
        { "refused", "ConnectionError" },
        { "500", "HTTP 500" },
        { "404", "HTTP 404" },
        { "stall", "timed out" },
        { "truncated", "ended early" },
        { "100 MB streamed", "too large" },
        { "100 MB declared", "too large" },
        { "redirect to https", "redirect from http to https refused" },
        { "redirect loop", "too many redirects" },
        { "file address", "not an absolute http or https address" },
        { "javascript address", "not an absolute http or https address" },
        { "relative address", "not an absolute http or https address" },
        // A name that can never resolve (the .invalid domain): a DNS failure, or a timeout where lookups hang.
        { "unknown host", "" },
    };

    [Theory]
    [MemberData(nameof(TextFailures))]
    public void Every_failure_ends_as_one_logged_failure_result(string kind, string reason)
    {
        var gate = new TaskCompletionSource();
        string address = _server.Url("/doc");
        switch (kind)
        {
            case "refused": address = LoopbackServer.RefusingAddress() + "/doc"; break;
            case "500": _server.Route("/doc", Reply.Status(500, "boom")); break;
            // No route is registered, so the server's answer to an unknown path supplies the 404.
            case "404": break;
            case "stall": _server.Route("/doc", Reply.Stall(gate.Task)); break;
            case "truncated": _server.Route("/doc", Reply.Truncated(4000, 100)); break;
            case "100 MB streamed": _server.Route("/doc", Reply.Endless(100L * 1024 * 1024)); break;
            case "100 MB declared": _server.Route("/doc", Reply.Declared(100L * 1024 * 1024)); break;
            case "redirect to https": _server.Route("/doc", Reply.Redirect($"https://127.0.0.1:{_server.Port}/doc")); break;
            // The route points back at itself, so following it can never reach a body.
            case "redirect loop": _server.Route("/doc", Reply.Redirect("/doc")); break;
            case "file address": address = "file:///etc/passwd"; break;
            case "javascript address": address = "javascript:alert(1)"; break;
            case "relative address": address = "/morvek/morvek.xml"; break;
            case "unknown host": address = "http://promotion.deepstrike.invalid/morvek/morvek.xml"; break;
        }
        // Only the stall waits out its timeout, so it alone gets a short one.
        using var world = new World(new WorldOptions { Net = kind is "stall" or "unknown host" ? Short : Quick });
        var waiter = Run(world, n => n.GetText(address));
        // Released only after the fetch has ended, so a stalled reply cannot arrive in time and
        // turn the expected timeout into a success.
        gate.TrySetResult();
        var fetch = (TextFetch)waiter.Fetch!;
        Assert.False(fetch.Succeeded);
        Assert.Contains(reason, fetch.Error);
        Assert.Equal("", fetch.Text);
        // The two counts work together: this one allows a single fetch line in total, and the next
        // requires that line to be the failure. A success line or a second report would break the
        // first.
        Assert.Equal(1, StartsWith(world, "Net: GET "));
        Assert.Equal(1, StartsWith(world, "Net: GET " + WebAddress.Excerpt(address, 160) + " failed: "));
        // The allowance past the limit leaves room for the last read to overshoot. The bound is
        // 128 KiB against a 100 MiB body, which shows that the download was cut off early.
        if (kind == "100 MB streamed") Assert.True(fetch.Length <= Quick.MaxTextBytes + 64 * 1024);
    }

    [Fact]
    public void A_redirect_that_keeps_the_scheme_is_followed()
    {
        // The target is relative, so it resolves against the http address of the request and the
        // scheme stays the same.
        _server.Route("/old", Reply.Redirect("/new"));
        _server.Route("/new", Reply.Text("moved here", "text/plain"));
        using var world = new World(new WorldOptions { Net = Quick });
        var fetch = (TextFetch)Run(world, n => n.GetText(_server.Url("/old"))).Fetch!;
        Assert.True(fetch.Succeeded, fetch.Error);
        Assert.Equal("moved here", fetch.Text);
    }

    public static TheoryData<string, bool, string> Images => new()
    {
        { "png", true, "" },
        { "jpeg", true, "" },
        { "html", false, "not a PNG or JPEG" },
        { "damaged png", false, "could not be" },
        { "too wide", false, "the limit is 512 per side" },
        { "too many bytes", false, "too large" },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Images_decode_off_the_main_thread_or_fail_with_a_reason(string kind, bool decodes, string reason)
    {
        // Each bad body is meant to break one rule. The wide picture is a valid PNG of few bytes,
        // and the oversized one starts with a valid 8 x 4 PNG, so only its length can be at fault.
        byte[] body = kind switch
        {
            "png" => Png(8, 4),
            "jpeg" => Jpeg(),
            "html" => Encoding.UTF8.GetBytes("<html><body>not an image</body></html>"),
            "damaged png" => Damaged(Png(8, 4)),
            "too wide" => Png(600, 1),
            _ => Png(8, 4).Concat(new byte[300 * 1024]).ToArray(),
        };
        // Every body is declared as image/png, even the HTML and the JPEG, so the outcome has to
        // come from the bytes and not from the content type.
        _server.Route("/img", Reply.Bytes(body, "image/png"));
        using var world = new World(new WorldOptions { Net = Quick });
        var fetch = (ImageFetch)Run(world, n => n.GetImage(_server.Url("/img"))).Fetch!;
        Assert.Equal(decodes, fetch.Succeeded);
        if (decodes)
        {
            Assert.NotNull(fetch.Texture);
            Assert.Equal(8, fetch.Texture!.Width);
            Assert.Equal(4, fetch.Texture.Height);
            // The colour is compared to two decimals, about 0.78, and only for the PNG, since JPEG
            // compression is lossy and may shift it.
            if (kind == "png") Assert.Equal(200 / 255f, fetch.Texture.GetPixel(3, 2).R, 2);
        }
        else
        {
            Assert.Null(fetch.Texture);
            Assert.Contains(reason, fetch.Error);
        }
    }

    [Fact]
    public void Reachability_follows_the_switch_and_counts_loopback_as_the_local_network()
    {
        using var off = new World();
        Assert.False(off.Net.IsReachable(_server.Base));
        var fetch = off.Net.GetText(_server.Url("/doc"));
        // With networking off the fetch is already finished when it is returned, before any step
        // or wait, and the hit count below confirms that no request went out.
        Assert.True(fetch.IsDone);
        Assert.Contains("offline", fetch.Error);
        Assert.Equal(0, _server.Hits("/doc"));

        using var on = new World(new WorldOptions { Net = Quick });
        Assert.True(on.Net.IsReachable(_server.Base));
    }

    [Fact]
    public void A_world_closed_with_a_fetch_in_flight_ends_it_without_throwing()
    {
        var gate = new TaskCompletionSource();
        _server.Route("/doc", Reply.Stall(gate.Task));
        var world = new World(new WorldOptions { Net = new NetSettings { Enabled = true, TotalTimeout = TimeSpan.FromSeconds(30) } });
        var fetch = world.Net.GetText(_server.Url("/doc"));
        world.Dispose();
        // The ten-second wait is shorter than the fetch's 30-second timeout and the gate is still
        // closed, so finishing here means that disposing the world ended the fetch.
        Assert.True(world.Net.WaitForPending(TimeSpan.FromSeconds(10)));
        Assert.False(fetch.Succeeded);
        gate.TrySetResult();
    }

    /// <summary>The signature and header stay; the picture data after them is noise.</summary>
    private static byte[] Damaged(byte[] png)
    {
        // A PNG opens with an 8-byte signature and a 25-byte header chunk, so index 33 is the
        // first byte after them. The array is overwritten in place and the same one is returned.
        for (var i = 33; i < png.Length; i++) png[i] = 0xAB;
        return png;
    }

    private static byte[] Jpeg()
    {
        // An 8x4 JPEG of one orange colour.
        return Convert.FromBase64String(
            "/9j/4AAQSkZJRgABAQAAAQABAAD/2wCEAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRQBAwQEBQQFCQUFCRQNCw0UFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFP/AABEIAAQACAMBIgACEQEDEQH/xAGiAAABBQEBAQEBAQAAAAAAAAAAAQIDBAUGBwgJCgsQAAIBAwMCBAMFBQQEAAABfQECAwAEEQUSITFBBhNRYQcicRQygZGhCCNCscEVUtHwJDNicoIJChYXGBkaJSYnKCkqNDU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6g4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2drh4uPk5ebn6Onq8fLz9PX29/j5+gEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoLEQACAQIEBAMEBwUEBAABAncAAQIDEQQFITEGEkFRB2FxEyIygQgUQpGhscEJIzNS8BVictEKFiQ04SXxFxgZGiYnKCkqNTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqCg4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2dri4+Tl5ufo6ery8/T19vf4+fr/2gAMAwEAAhEDEQA/APC6KKK/Dz+3D//Z");
    }

    /// <summary>
    /// Returns a count, not a yes or no, so that callers expecting exactly one line also catch a
    /// duplicate.
    /// </summary>
    private static int StartsWith(World world, string prefix)
    {
        var n = 0;
        foreach (var l in world.Log.Lines)
            if (l.Text.StartsWith(prefix, StringComparison.Ordinal)) n++;
        return n;
    }
}
