/*
 * Checks the command line at two levels: LaunchOptions.TryParse for the values and error text it
 * gives, and Launcher.Run for the exit code and what lands on each stream. Bad lines come from a
 * table and go through both, so the parser's message and the printed one cannot drift apart. Good
 * lines are only parsed, and the help flags are only run. Both streams are captured in
 * StringWriters, so each test can also assert that the other stream stayed empty.
 */
namespace DeepStrike.App.Tests;

public sealed class LaunchOptionsTests
{
    /// <summary>
    /// Each row is a whole command line and the exact first error line. An option name is not taken
    /// as a value, so "--data-dir --headless" reports a missing value. 99999999999 exceeds the int
    /// maximum of 2147483647 and gets the same message as "ten". A near miss such as --scnee earns
    /// a suggestion, while --zzzzzzzzzzzz resembles nothing and gets none.
    /// </summary>
    public static TheoryData<string, string> BadCommandLines => new()
    {
        { "--frames", "--frames needs a value." },
        { "--frames 0", "--frames needs a whole number above 0, not '0'." },
        { "--frames -3", "--frames needs a whole number above 0, not '-3'." },
        { "--frames ten", "--frames needs a whole number above 0, not 'ten'." },
        { "--after-frames 99999999999", "--after-frames needs a whole number above 0, not '99999999999'." },
        { "--data-dir", "--data-dir needs a value." },
        { "--data-dir --headless", "--data-dir needs a value." },
        { "--scene", "--scene needs a value." },
        { "--screenshot", "--screenshot needs a value." },
        { "--headless --screenshot a.png", "--screenshot needs a window; it cannot be combined with --headless." },
        { "--scnee Level1", "Unknown option '--scnee'. Did you mean --scene?" },
        { "--hedless", "Unknown option '--hedless'. Did you mean --headless?" },
        { "--zzzzzzzzzzzz", "Unknown option '--zzzzzzzzzzzz'." },
        { "Level1", "Unrecognized command or argument 'Level1'." },
        { "--server", "--server needs a value." },
        { "--server javascript:alert(1)", "--server needs an absolute http or https address, not 'javascript:alert(1)'." },
        { "--server file:///etc", "--server needs an absolute http or https address, not 'file:///etc'." },
        { "--server 127.0.0.1:5080", "--server needs an absolute http or https address, not '127.0.0.1:5080'." },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void ABadCommandLineIsOneClearLineAndExitCodeTwo(string commandLine, string message)
    {
        // There is no quoting here: a row whose value contained a space would reach the parser as
        // two arguments.
        var args = commandLine.Split(' ');
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        Assert.Equal(message, error);

        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(2, Launcher.Run(args, output, errors));
        Assert.Equal("", output.ToString());
        // TrimEnd drops the final line break; without it the split would yield a third, empty
        // element and the comparison below would fail.
        var lines = errors.ToString().TrimEnd().Split(Environment.NewLine);
        Assert.Equal([message, "Run with --help to list the options."], lines);
    }

    [Fact]
    public void EveryOptionIsReadWithItsValue()
    {
        Assert.True(LaunchOptions.TryParse(
            ["--data-dir", "@d", "--scene", "Level3", "--headless", "--frames", "7", "--after-frames", "9", "--autoplay"],
            out var o, out var error), error);
        // "@d" is a folder name: response files are off.
        Assert.Equal("@d", o.DataDir);
        Assert.Equal("Level3", o.Scene);
        Assert.True(o.Headless);
        Assert.Equal(7, o.Frames);
        Assert.Equal(9, o.AfterFrames);
        Assert.True(o.Autoplay);
        Assert.False(o.Help);

        Assert.True(LaunchOptions.TryParse(["--screenshot", "shot.png"], out var w, out _));
        Assert.Equal("shot.png", w.ScreenshotPath);
        // Without --after-frames the value is 60, while Frames stays null, so an absent --frames
        // can be told from a given number.
        Assert.Equal(60, w.AfterFrames);
        Assert.Null(w.Frames);
        Assert.False(w.Headless);
        Assert.False(w.Offline);
        Assert.False(w.Unthrottled);
        Assert.Null(w.Server);

        Assert.True(LaunchOptions.TryParse(["--server", "http://127.0.0.1:5090", "--offline"], out var n, out error), error);
        Assert.Equal("http://127.0.0.1:5090", n.Server);
        Assert.True(n.Offline);

        // The measuring switch parses, and stays out of the players' help.
        Assert.True(LaunchOptions.TryParse(["--unthrottled"], out var u, out error), error);
        Assert.True(u.Unthrottled);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    public void HelpListsEveryOptionAndRunsNothing(string flag)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, Launcher.Run([flag], output, errors));
        var help = output.ToString();
        // This list is kept by hand, so a new public option is checked only once it is added here.
        foreach (var name in new[] { "--data-dir <DIR>", "--scene <NAME>", "--headless", "--frames <N>", "--screenshot <FILE>", "--after-frames <N>", "--autoplay", "--server <URL>", "--offline", "Exit codes:" })
            Assert.Contains(name, help);
        Assert.DoesNotContain("--unthrottled", help);
        Assert.Equal("", errors.ToString());
    }
}
