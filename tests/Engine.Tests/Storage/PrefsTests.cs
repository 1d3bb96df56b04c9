/*
 * Exercises the preference store against real files in a temporary folder. Constructing a Prefs
 * reads the save file, setters change memory only, and Flush writes the file, so the tests check
 * the disk by loading a second instance. Damaged files are written by hand before the load, and
 * the tests then look at the kept keys, the logged fault and the copy set aside. The last tests go
 * through a World, whose EndFrame does the saving. Loads made through the helper share one
 * in-memory log, so an empty log vouches for all of them since it was last cleared.
 */
using System.Text;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Services;
using DeepStrike.Engine.Storage;

namespace DeepStrike.Engine.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ds-prefs-").FullName;
    private readonly Log _log = new(null, console: false);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SavePath => Path.Combine(_dir, Prefs.FileName);

    /// <summary>
    /// Reads the folder afresh on every call, so a value seen through a new instance came from the
    /// disk and not from another instance's memory.
    /// </summary>
    private Prefs Load() => new(_dir, _log);

    [Fact]
    public void EveryWriteIsReadBackAtOnceAndMissingKeysReadAsNothing()
    {
        var prefs = Load();
        Assert.False(prefs.HasKey("coins"));
        Assert.Equal(0, prefs.GetInt("coins"));
        Assert.Equal("", prefs.GetString("name"));

        prefs.SetInt("coins", 1000);
        Assert.True(prefs.HasKey("coins"));
        Assert.Equal(1000, prefs.GetInt("coins"));
        prefs.SetString("coins", "many"); // a key holds one type at a time
        // Storing a string replaces the int under the same key, and reading the key as the wrong
        // type gives 0, as for a missing key.
        Assert.Equal(0, prefs.GetInt("coins"));
        Assert.Equal("many", prefs.GetString("coins"));
        Assert.False(File.Exists(SavePath)); // nothing is on disk before a flush
    }

    [Fact]
    public void IntsAndStringsRoundTripThroughTheFile()
    {
        // The values use what the file format itself relies on: tabs between fields, newlines
        // between entries, backslashes for escapes and the word "end" for the last line.
        // Unescaped, they would split an entry or close the file early.
        var strings = new Dictionary<string, string>
        {
            ["empty"] = "",
            ["tabs\tin\tkey"] = "a\tb",
            ["newlines"] = "line 1\nline 2\r\nline 3\n",
            ["backslashes"] = @"C:\temp\n is not a newline \\",
            ["lookalike"] = "end",
            ["unicode"] = "sous-marin \u00e9\u00e8 \u6f5c\u6c34\u8247 \U0001F6A2",
            ["TRAINS"] = "1#0#0#1#0#0#0#0#0#0",
        };
        var ints = new Dictionary<string, int> { ["zero"] = 0, ["min"] = int.MinValue, ["max"] = int.MaxValue, ["neg"] = -17, ["Available Coins"] = 1000 };
        var prefs = Load();
        foreach (var (k, v) in strings) prefs.SetString(k, v);
        foreach (var (k, v) in ints) prefs.SetInt(k, v);
        prefs.Flush();

        var again = Load();
        foreach (var (k, v) in strings) Assert.Equal(v, again.GetString(k));
        foreach (var (k, v) in ints)
        {
            // A lost "zero" would also read as 0, so the value alone does not prove that the key
            // was saved.
            Assert.True(again.HasKey(k));
            Assert.Equal(v, again.GetInt(k));
        }
        Assert.Empty(_log.Lines);
    }

    private const string H = "# saved preferences v1\n";

    /// <summary>A damaged save file: what it holds, what must be kept, what dropped, and the line a fault names.</summary>
    public sealed record DamagedFile(string Label, byte[] Content, (string Key, object Value)[] Kept, string[] Dropped, string? Fault)
    {
        /// <summary>
        /// Lets a test's display name show the short label rather than the record's own listing of
        /// its members.
        /// </summary>
        public override string ToString() => Label;
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// A null Fault means the file must load without a word in the log; otherwise it is the start
    /// of the expected message, after the file name. An empty Kept list means that nothing was
    /// usable and no save file may remain. For the bad escape in a key, Dropped lists the name both
    /// with and without its backslash, so neither reading of the damaged key may slip in.
    /// </summary>
    public static TheoryData<DamagedFile> DamagedFiles => new()
    {
        // Read as normal: nothing dropped, nothing set aside.
        new("CRLF line ends", Utf8("# saved preferences v1\r\ni\tAvailable Coins\t1200\r\ns\tTRAINS\t1#0#1\r\nend\r\n"),
            [("Available Coins", 1200), ("TRAINS", "1#0#1")], [], null),
        new("a byte-order mark", [0xEF, 0xBB, 0xBF, .. Utf8(H + "i\tAvailable Coins\t1200\nend\n")],
            [("Available Coins", 1200)], [], null),
        new("a byte-order mark and CRLF", [0xEF, 0xBB, 0xBF, .. Utf8("# saved preferences v1\r\ns\tname\tsub\r\nend\r\n")],
            [("name", "sub")], [], null),
        // One bad line drops its own key and nothing else.
        // A whole number past an int's range is kept at the nearest end, not dropped.
        new("an integer out of range", Utf8(H + "i\tAvailable Coins\t99999999999\ni\tUnloackedLevelsCount\t3\ni\tdebt\t-99999999999\nend\n"),
            [("Available Coins", int.MaxValue), ("UnloackedLevelsCount", 3), ("debt", int.MinValue)], [],
            "line 2: 'Available Coins' holds 99999999999, beyond the range of a whole number; it is kept as 2147483647."),
        new("a number that is not one", Utf8(H + "i\tcoins\tfive\ns\tTRAINS\t1#0\nend\n"),
            [("TRAINS", "1#0")], ["coins"], "line 2: 'coins' holds \"five\", not a whole number; that key was dropped."),
        new("a bad escape in a key", Utf8(H + "i\tcoins\t5\ns\tbad\\qkey\tx\nend\n"),
            [("coins", 5)], ["bad\\qkey", "badqkey"], "line 3: a bad escape in the key"),
        new("a bad escape in a value", Utf8(H + "s\tname\tbad\\q\ni\tcoins\t5\nend\n"),
            [("coins", 5)], ["name"], "line 2: a bad escape in the value of 'name'"),
        new("an unknown kind", Utf8(H + "f\tspeed\t1.5\ni\tcoins\t5\nend\n"),
            [("coins", 5)], ["speed"], "line 2: 'speed' has the unknown kind \"f\""),
        new("invalid UTF-8 in one line", [.. Utf8(H + "s\tname\t"), 0xC3, 0x28, .. Utf8("\ni\tcoins\t5\nend\n")],
            [("coins", 5)], ["name"], "line 2: not valid UTF-8"),
        new("a line without tabs", Utf8(H + "coins 5\ni\tlevel\t2\nend\n"),
            [("level", 2)], ["coins"], "line 2: not a key line"),
        new("cut before its end line", Utf8(H + "i\tcoins\t5\ns\tTRAINS\t1#0"),
            [("coins", 5), ("TRAINS", "1#0")], [], "line 3: the file ends before its end line"),
        new("text after the end", Utf8(H + "i\tcoins\t5\nend\ni\tlevel\t2\n"),
            [("coins", 5)], ["level"], "1 line after the end line were dropped"),
        new("no header", Utf8("i\tcoins\t5\nend\n"),
            [("coins", 5)], [], "line 1: not the header"),
        // Nothing readable: set aside whole, and the game starts as a first run.
        new("garbage", Utf8("not a save file at all"), [], ["coins"], "line 1: not the header"),
        new("empty", [], [], ["coins"], "the file is empty"),
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileKeepsWhatItCanAndTheOriginalIsKeptAside(DamagedFile file)
    {
        // The file must be in place before the load, because reading, repair and setting aside all
        // happen while Prefs is constructed.
        File.WriteAllBytes(SavePath, file.Content);
        var prefs = Load();
        foreach (var (key, value) in file.Kept)
        {
            Assert.True(prefs.HasKey(key), $"{file.Label}: '{key}' was not kept");
            if (value is int i) Assert.Equal(i, prefs.GetInt(key));
            else Assert.Equal((string)value, prefs.GetString(key));
        }
        foreach (var key in file.Dropped) Assert.False(prefs.HasKey(key), $"{file.Label}: '{key}' was kept");

        // The copy's name ends in a part chosen at run time, so it is found by pattern.
        var aside = Directory.GetFiles(_dir, Prefs.FileName + ".corrupt-*");
        if (file.Fault is null)
        {
            Assert.Empty(_log.Lines);
            Assert.Empty(aside);
            return;
        }
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("The save file prefs.txt, " + file.Fault, StringComparison.Ordinal));
        // The original, byte for byte, whatever was dropped.
        Assert.Equal(file.Content, File.ReadAllBytes(Assert.Single(aside)));
        // With nothing kept, the damaged file has been moved away and no new one is written until
        // the flush further down.
        if (file.Kept.Length == 0)
        {
            Assert.False(File.Exists(SavePath));
        }
        else
        {
            // What was kept is on disk again at once, so the next start is clean.
            _log.Clear();
            // The log was cleared first, so a line here could only come from this second load. A
            // repaired file that was still faulty would log again and leave a second copy aside.
            var again = Load();
            Assert.Empty(_log.Lines);
            foreach (var (key, _) in file.Kept) Assert.True(again.HasKey(key));
            Assert.Single(Directory.GetFiles(_dir, Prefs.FileName + ".corrupt-*"));
        }

        // The run saves a good file of its own and leaves the kept original where it was put.
        prefs.SetInt("coins", 7);
        // Uses the instance that met the damage, not the reloaded one, to show that it can still
        // save after a repair or a first start.
        prefs.Flush();
        Assert.Equal(7, Load().GetInt("coins"));
        Assert.Equal(file.Content, File.ReadAllBytes(aside[0]));
    }

    public static TheoryData<string> NotRegularFiles => new() { "a folder", "a FIFO", "a device" };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task ASaveFileThatIsNotARegularFileIsRefusedNeverWaitedOnAndNeverReplaced(string what)
    {
        // The cases depend on mkfifo and /dev/null, so elsewhere the test ends without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(SavePath); break;
            case "a FIFO": Run("mkfifo", SavePath); break;
            case "a device": File.CreateSymbolicLink(SavePath, "/dev/null"); break;
        }
        // A FIFO opened for reading waits for a writer: the load runs aside, so a hang fails the test.
        var prefs = await Task.Run(Load).WaitAsync(TimeSpan.FromSeconds(60));
        // A null path marks a run without a save file: later flushes have nowhere to write, while
        // reads and writes in memory go on.
        Assert.Null(prefs.FilePath);
        // The words in the middle name the kind of thing found and differ by case, so only the
        // start and the end are compared.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error &&
            l.Text.StartsWith($"The save file {SavePath} is ", StringComparison.Ordinal) && l.Text.EndsWith("; it is left alone and this run's progress is not saved.", StringComparison.Ordinal));

        prefs.SetInt("coins", 5);
        prefs.Flush();
        Assert.Equal(5, prefs.GetInt("coins")); // the run goes on in memory
        // What stood at the path must still be there. A folder gives true here and false on the
        // next line, a device link gives false then true, and a FIFO gives false for both.
        Assert.Equal(what == "a folder", Directory.Exists(SavePath));
        Assert.Equal(what == "a device", File.ResolveLinkTarget(SavePath, false) is not null);
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void AnUnreadableSaveFileIsKeptAsideWhereTheSystemEnforcesPermissions()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(SavePath, H + "i\tcoins\t5\nend\n");
        File.SetUnixFileMode(SavePath, UnixFileMode.None);
        var prefs = Load();
        // Permission bits do not stop a privileged process, so the expected outcome depends on who
        // runs the test.
        if (Environment.IsPrivilegedProcess)
        {
            // Root reads a file without read permission all the same: it loads as any good file.
            Assert.Equal(5, prefs.GetInt("coins"));
            Assert.Empty(_log.Lines);
            return;
        }
        Assert.False(prefs.HasKey("coins"));
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("The save file cannot be read (", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(_dir, Prefs.FileName + ".corrupt-*"));
        // The file set aside still lacks read permission, so the owner's is granted before its
        // content can be compared.
        File.SetUnixFileMode(aside, UnixFileMode.UserRead);
        Assert.Equal(H + "i\tcoins\t5\nend\n", File.ReadAllText(aside));
    }

    /// <summary>
    /// Waits for the program to finish and requires exit code 0, so the FIFO exists before the load
    /// that is meant to meet it. The arguments go as a list, so a path with spaces needs no
    /// quoting.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, args) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void TwoCorruptFilesInTheSameSecondAreBothKept()
    {
        File.WriteAllText(SavePath, "first bad file");
        // Each load moves the bad file away, which frees the path for the next one. The two follow
        // so closely that a name made from the second alone would usually clash, and one original
        // would be lost.
        Load();
        File.WriteAllText(SavePath, "second bad file");
        Load();
        var kept = Directory.GetFiles(_dir, Prefs.FileName + ".corrupt-*");
        Assert.Equal(2, kept.Length);
        var contents = new List<string>();
        foreach (var k in kept) contents.Add(File.ReadAllText(k));
        // Directory listings come in no promised order, so the contents are sorted before they are
        // compared.
        contents.Sort(StringComparer.Ordinal);
        Assert.Equal(["first bad file", "second bad file"], contents);
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void AWriteDuringAFrameIsOnDiskAfterThatFramesEnd()
    {
        var world = new World(new WorldOptions { DataDir = _dir });
        var writer = world.CreateEntity("writer").AddComponent<WritesInUpdate>();
        world.Step(1f / 60f);
        // The component writes nothing while its value is 0, so this first frame leaves the key
        // absent.
        Assert.False(Load().HasKey("frame"));

        writer.Value = 42;
        // The frame is run in its two halves, Update and then EndFrame, because Step would already
        // have saved by the time the disk is looked at.
        world.Update(1f / 60f);
        Assert.Equal(0, Load().GetInt("frame")); // written in memory, not yet saved
        world.EndFrame();
        Assert.Equal(42, Load().GetInt("frame"));
        Assert.True(File.Exists(SavePath));
        // The save goes through a temporary file beside the real one; after a completed save it
        // must be gone.
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void AFailingSaveIsLoggedOnceAndRetriedAtTheNextWrite()
    {
        var world = new World(new WorldOptions { DataDir = _dir });
        // A folder where the temporary file goes makes every save fail.
        Directory.CreateDirectory(SavePath + ".tmp");
        world.Prefs.SetInt("coins", 5);
        // Thirty frames with a single error show that a failed save is not tried again at each
        // frame's end, though the data stays marked as unsaved.
        world.RunFrames(30);
        Assert.Equal(1, ErrorsStartingWith(world, "Saving preferences failed"));
        Assert.True(world.Prefs.IsDirty);

        Directory.Delete(SavePath + ".tmp");
        // The obstacle is gone, yet these frames set no preference, so no save is attempted.
        world.RunFrames(2);
        Assert.False(File.Exists(SavePath)); // no retry every frame...
        world.Prefs.SetInt("coins", 6);
        world.Step(1f / 60f);
        Assert.Equal(6, Load().GetInt("coins")); // ...but the next write saves everything
        Assert.False(world.Prefs.IsDirty);
    }

    /// <summary>
    /// Counts errors in the world's own log, which is separate from the log shared by the direct
    /// loads.
    /// </summary>
    private static int ErrorsStartingWith(World world, string prefix)
    {
        var n = 0;
        foreach (var l in world.Log.Lines)
            if (l.Level == LogLevel.Error && l.Text.StartsWith(prefix, StringComparison.Ordinal)) n++;
        return n;
    }

    private sealed class WritesInUpdate : Component
    {
        public int Value;

        protected override void OnUpdate()
        {
            // Zero stands for "write nothing"; any other value is set again in each update, and
            // the frame's end puts it on disk.
            if (Value != 0) World.Prefs.SetInt("frame", Value);
        }
    }
}
