/*
 * Feeds unusable screenshot and data folder paths to the launcher and checks that it refuses them
 * with one line before it creates or runs anything. The constructor builds a tree with one
 * obstacle of each kind: a plain file, a folder, a folder without write permission and a FIFO. The
 * theory rows name these with {root}, which Fill replaces, and Expect runs the launcher and holds
 * the common rules for a refusal. Rows that the platform or the user's rights make meaningless are
 * filtered by Skip and RootWritesAnyway first. The remaining tests cover a data folder that may be
 * created and an unknown scene.
 */
using System.Diagnostics;

namespace DeepStrike.App.Tests;

/// <summary>Bad --screenshot and --data-dir paths: one line, exit code 2, nothing created, nothing run.</summary>
public sealed class StartupPathTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"deepstrike-paths-{Guid.NewGuid():N}");

    public StartupPathTests()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllText(Path.Combine(_root, "afile"), "x");
        Directory.CreateDirectory(Path.Combine(_root, "folder"));
        Directory.CreateDirectory(Path.Combine(_root, "locked"));
        if (!OperatingSystem.IsWindows())
        {
            // Read and execute without write: the folder can be listed and entered but takes no
            // new entry, which is what the "locked" rows rely on.
            File.SetUnixFileMode(Path.Combine(_root, "locked"), UnixFileMode.UserRead | UnixFileMode.UserExecute);
            MakeFifo(Path.Combine(_root, "fifo"));
        }
    }

    public void Dispose()
    {
        // Removing entries from a folder needs write permission on it, so the owner gets that back
        // before the recursive delete.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(_root, "locked"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Root writes into a folder without write permission, so that case is only a fault for other users.</summary>
    private static bool PermissionsHold => !OperatingSystem.IsWindows() && !Environment.IsPrivilegedProcess;

    /// <summary>
    /// A message without a closing full stop is only the beginning of the expected line, since
    /// Expect compares with StartsWith. For {root}/afile/deeper/shot.png the message must name
    /// afile, the part of the path that really blocks it, and not the deeper folder that cannot
    /// exist.
    /// </summary>
    public static TheoryData<string, string> BadScreenshots => new()
    {
        { "{root}/folder", "Cannot write the screenshot {root}/folder: it is a folder." },
        { "{root}/folder/", "Cannot write the screenshot {root}/folder/: the name ends in a folder separator; give a file name." },
        { "{root}/afile/shot.png", "Cannot write the screenshot {root}/afile/shot.png: {root}/afile is a file, not a folder." },
        { "{root}/afile/deeper/shot.png", "Cannot write the screenshot {root}/afile/deeper/shot.png: {root}/afile is a file, not a folder." },
        { "{root}/missing/shot.png", "Cannot write the screenshot {root}/missing/shot.png: the folder {root}/missing does not exist." },
        { "{root}/fifo", "Cannot write the screenshot {root}/fifo: it is not a regular file (a FIFO, a device or a socket)." },
        { "/proc/deepstrike-shot.png", "Cannot write the screenshot /proc/deepstrike-shot.png: its folder takes no new file" },
        { "/dev/null", "Cannot write the screenshot /dev/null: it is not a regular file (a FIFO, a device or a socket)." },
        { "{root}/locked/shot.png", "Cannot write the screenshot {root}/locked/shot.png: its folder takes no new file" },
    };

    /// <summary>
    /// Only the last part of a data path may be new: {root}/missing/data is refused because its
    /// parent does not exist. A path that exists but is no folder, one whose parent takes no new
    /// folder, and an existing folder that takes no files each have their own wording.
    /// </summary>
    public static TheoryData<string, string> BadDataFolders => new()
    {
        { "{root}/afile", "Cannot use the data folder {root}/afile: it is a file, not a folder." },
        { "{root}/fifo", "Cannot use the data folder {root}/fifo: it is not a regular file (a FIFO, a device or a socket), not a folder." },
        { "{root}/afile/data", "Cannot use the data folder {root}/afile/data: {root}/afile is a file, not a folder." },
        { "{root}/missing/data", "Cannot use the data folder {root}/missing/data: the folder {root}/missing does not exist." },
        { "/proc/deepstrike-data", "Cannot use the data folder /proc/deepstrike-data: it cannot be created" },
        { "/proc", "Cannot use the data folder /proc: nothing can be written there" },
        { "{root}/locked", "Cannot use the data folder {root}/locked: nothing can be written there" },
        { "{root}/locked/data", "Cannot use the data folder {root}/locked/data: it cannot be created" },
    };

    [Theory]
    [MemberData(nameof(BadScreenshots))]
    public void AnUnusableScreenshotPathStopsBeforeAnythingRuns(string path, string message)
    {
        if (Skip(path)) return;
        if (RootWritesAnyway(path))
        {
            // For a privileged user the locked folder is writable, so the expectation turns round
            // and the path must be accepted. The check is called directly, which avoids starting a
            // whole run with a path that is good here.
            Assert.True(StartupChecks.TryScreenshotFile(Fill(path), out _, out var e), e);
            return;
        }
        // This folder's parent exists, so the path itself is acceptable and a run that got further
        // could create it. That makes its absence proof that the screenshot path is checked before
        // the data folder is made.
        var data = Path.Combine(_root, "data-not-to-create");
        Expect(["--data-dir", data, "--screenshot", Fill(path), "--after-frames", "5"], Fill(message));
        Assert.False(Directory.Exists(data), "the data folder was created although the run stopped");
    }

    [Theory]
    [MemberData(nameof(BadDataFolders))]
    public void AnUnusableDataFolderStopsBeforeAnythingRuns(string path, string message)
    {
        if (Skip(path)) return;
        if (RootWritesAnyway(path))
        {
            Assert.True(StartupChecks.TryDataFolder(Fill(path), out _, out var e), e);
            return;
        }
        // One headless frame keeps the run short if the check should ever let a bad folder
        // through; the exit code then fails the test.
        Expect(["--headless", "--frames", "1", "--data-dir", Fill(path)], Fill(message));
    }

    [Fact]
    public void NoFolderIsMadeThatThePlayerDidNotName()
    {
        var missing = Path.Combine(_root, "missing");
        Expect(["--headless", "--data-dir", Path.Combine(missing, "data")], $"Cannot use the data folder {missing}/data: the folder {missing} does not exist.");
        Expect(["--screenshot", Path.Combine(missing, "shot.png")], $"Cannot write the screenshot {missing}/shot.png: the folder {missing} does not exist.");
        Assert.False(Directory.Exists(missing));
        // The exact list of entries also catches a probe file or folder left in the root, not just
        // the missing folder being made.
        Assert.Equal(["afile", "fifo", "folder", "locked"], Names(_root));
    }

    [Fact]
    public void ANamedDataFolderIsCreatedWhenItsParentExistsAndTheCheckLeavesNothingBehind()
    {
        var data = Path.Combine(_root, "folder", "fresh");
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, Launcher.Run(["--headless", "--frames", "2", "--data-dir", data, "--scene", "Loading"], output, errors));
        Assert.Equal("", errors.ToString());
        Assert.StartsWith("headless: scene Loading, 2 frames", output.ToString());
        Assert.True(Directory.Exists(data));
        // Checking that a folder is writable may put a file in it for a moment; no file with this
        // mark in its path may remain after the run.
        foreach (var f in Directory.GetFiles(data)) Assert.DoesNotContain(".write-check", f);
    }

    [Fact]
    public void AnUnknownSceneIsExitCodeTwoWithTheSceneNames()
    {
        var errors = new StringWriter();
        // The data folder exists and is writable, so the path checks pass and the scene name is
        // the only fault left to report.
        Assert.Equal(2, Launcher.Run(["--headless", "--data-dir", Path.Combine(_root, "folder"), "--scene", "Level99"], new StringWriter(), errors));
        Assert.StartsWith("Unknown scene 'Level99'. Scenes: Menu, ", errors.ToString());
    }

    /// <summary>
    /// Holds the rules for a refused start: one line on the error stream beginning with the
    /// message, exit code 2 and nothing on standard output. TrimEnd drops the final line break,
    /// which would otherwise count as a second, empty line. An empty error stream still splits into
    /// one empty string, so it passes the count and is caught by StartsWith.
    /// </summary>
    private void Expect(string[] args, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Launcher.Run(args, output, errors);
        var lines = errors.ToString().TrimEnd().Split(Environment.NewLine);
        Assert.True(lines.Length == 1, $"expected one line, got: {errors}");
        Assert.StartsWith(message, lines[0]);
        Assert.Equal(2, code);
        Assert.Equal("", output.ToString());
    }

    /// <summary>As root the folder without write permission takes files all the same: the check must then let it through.</summary>
    private static bool RootWritesAnyway(string path) => path.Contains("locked", StringComparison.Ordinal) && !PermissionsHold;

    /// <summary>
    /// Leaves out every row on Windows, and the /proc rows where no such file system is mounted.
    /// The caller simply returns, so a row left out counts as passed.
    /// </summary>
    private bool Skip(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        return path.StartsWith("/proc", StringComparison.Ordinal) && !Directory.Exists("/proc/self");
    }

    private string Fill(string s) => s.Replace("{root}", _root, StringComparison.Ordinal);

    /// <summary>
    /// The file system gives no promise about the order of entries, so they are sorted by ordinal
    /// value to compare with a fixed list.
    /// </summary>
    private static string[] Names(string dir)
    {
        var names = Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).OfType<string>().ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// Runs the mkfifo command and waits, because ExitCode can only be read once the process has
    /// ended. A failure here fails the constructor, so no test runs against a tree that lacks the
    /// FIFO.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
