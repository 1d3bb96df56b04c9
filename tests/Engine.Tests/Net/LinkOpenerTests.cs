/*
 * Checks which addresses a world's link opener passes to its launcher, and that a failing launcher
 * does not stop the caller. Each test puts its own launcher in place before calling Open, then
 * reads the launcher's count and the world's log.
 */
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Net;

namespace DeepStrike.Engine.Tests.Net;

public sealed class LinkOpenerTests
{
    /// <summary>
    /// Fails in either of two ways: by throwing, or by returning false with a problem text. The
    /// call is counted first, so a launch that throws still shows up in Calls.
    /// </summary>
    private sealed class Broken : ILinkLauncher
    {
        public bool Throws;
        public int Calls;

        public bool Launch(Uri address, out string problem)
        {
            Calls++;
            if (Throws) throw new InvalidOperationException("the desktop went away");
            problem = "there is no link opener (xdg-open) on this machine";
            return false;
        }
    }

    public static TheoryData<string, bool> Addresses => new()
    {
        { "https://deepstrike.example/rate", true },
        { "http://127.0.0.1:5080/page", true },
        { "javascript:alert(document.cookie)", false },
        { "file:///etc/passwd", false },
        { "data:text/html,<script>alert(1)</script>", false },
        { "ftp://deepstrike.example/", false },
        { "//deepstrike.example/rate", false },
        { "deepstrike.example", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_absolute_web_addresses_reach_the_launcher(string address, bool reaches)
    {
        using var world = new World();
        var recorder = new LinkRecorder();
        world.Net.Links.Launcher = recorder;
        Assert.Equal(reaches, world.Net.Links.Open(address));
        Assert.Equal(reaches ? 1 : 0, recorder.Opened.Count);
        // A refused address leaves one log line just as an opened one does, so this count does not
        // depend on the expected outcome.
        Assert.Single(world.Log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_machine_without_a_browser_logs_one_line_and_goes_on(bool throws)
    {
        using var world = new World();
        var broken = new Broken { Throws = throws };
        world.Net.Links.Launcher = broken;
        Assert.False(world.Net.Links.Open("https://deepstrike.example/channel"));
        Assert.Equal(1, broken.Calls);
        var line = Assert.Single(world.Log.Lines);
        // Only the two ends of the line are pinned, so the same check serves the false return and
        // the exception.
        Assert.StartsWith("Link not opened (", line.Text);
        Assert.EndsWith("https://deepstrike.example/channel", line.Text);
    }
}
