using System.Text;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Services;
using DeepStrike.Engine.Storage;

namespace DeepStrike.Engine.Tests.Services;

/// <summary>
/// A disk that takes nothing more: /dev/full answers every write with "No space left on device",
/// so a log or save file linked to it fails as on a full disk; a stream that throws does the same
/// where there is no such device.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ds-full-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static bool HasFullDevice => OperatingSystem.IsLinux() && File.Exists("/dev/full");

    private const string OldSave = "# saved preferences v1\ni\tAvailable Coins\t4321\ns\tTRAINS\t1#1#0\nend\n";

    [Fact]
    public void OnAFullDiskTheGameKeepsSteppingTheLogDropsAndCountsAndTheOldSaveStaysWhole()
    {
        if (!HasFullDevice) return;
        var save = Path.Combine(_dir, Prefs.FileName);
        File.WriteAllText(save, OldSave);
        File.CreateSymbolicLink(Path.Combine(_dir, Log.FileName), "/dev/full");
        File.CreateSymbolicLink(save + ".tmp", "/dev/full");

        using var world = new World(new WorldOptions { DataDir = _dir });
        Assert.Equal(4321, world.Prefs.GetInt("Available Coins"));
        var faulty = world.CreateEntity("faulty").AddComponent<ThrowsAndEarns>();
        faulty.EarnNextFrame = true;
        for (var i = 0; i < 120; i++) world.Step(1f / 60f);

        // Every frame threw, and the handler that logs it did not throw again.
        Assert.Equal(120, faulty.Updates);
        Assert.Equal(120, world.Time.FrameCount);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(faulty.LastFault!, StringComparison.Ordinal));
        Assert.True(world.Log.DroppedWrites >= 120, $"{world.Log.DroppedWrites} dropped");
        Assert.StartsWith("a line could not be written to game.log (", world.Log.ReportedFault);

        // The save failed, was logged once, and the old file is as it was; it waits for the next write.
        Assert.Equal(4326, world.Prefs.GetInt("Available Coins"));
        Assert.Equal(1, SaveFaults(world));
        Assert.Equal(OldSave, File.ReadAllText(save));
        Assert.True(world.Prefs.IsDirty);

        // Still full at the next write: the same again. (A failed save removes its temporary file,
        // which here is the link to the full device, so the link is laid again.)
        if (!File.Exists(save + ".tmp")) File.CreateSymbolicLink(save + ".tmp", "/dev/full");
        faulty.EarnNextFrame = true;
        world.RunFrames(10);
        Assert.Equal(2, SaveFaults(world));
        Assert.Equal(OldSave, File.ReadAllText(save));

        // Room again: the next write saves everything the run earned.
        File.Delete(save + ".tmp");
        faulty.EarnNextFrame = true;
        world.Step(1f / 60f);
        Assert.False(world.Prefs.IsDirty);
        Assert.Contains("i\tAvailable Coins\t4336\n", File.ReadAllText(save));
        Assert.Equal(131, world.Time.FrameCount);
    }

    private static int SaveFaults(World world) =>
        world.Log.Lines.Count(l => l.Text.StartsWith("Saving preferences failed", StringComparison.Ordinal));

    [Fact]
    public void ALogStreamThatThrowsDropsOnlyTheLinesItRefusesAndSaysSoWhenItWritesAgain()
    {
        using var disk = new FlakyDisk { Full = true };
        var log = new Log(_dir, console: false, Log.DefaultMaxFileBytes, disk.Open);
        for (var i = 1; i <= 3; i++) log.Info($"line {i}");
        disk.Full = false; // room again
        for (var i = 4; i <= 5; i++) log.Info($"line {i}");

        Assert.Equal(3, log.DroppedWrites);
        Assert.NotNull(log.ReportedFault);
        Assert.Equal(5, log.Lines.Count); // the memory lines stay whole
        var text = disk.Text;
        Assert.DoesNotContain("line 1", text);
        Assert.DoesNotContain("line 3", text);
        Assert.Contains("[error] 3 log lines could not be written and were dropped\n", text);
        Assert.EndsWith("[info] line 5\n", text);
        Assert.True(text.IndexOf("dropped", StringComparison.Ordinal) < text.IndexOf("line 4", StringComparison.Ordinal));
    }

    [Fact]
    public void ALogThatCannotBeOpenedIsNoFaultOfTheGame()
    {
        using var disk = new FlakyDisk { FailingOpens = int.MaxValue };
        var log = new Log(_dir, console: false, Log.DefaultMaxFileBytes, disk.Open);
        log.Error("still heard");
        Assert.True(log.Contains("still heard"));
        Assert.StartsWith("cannot open the log file:", log.ReportedFault);
        Assert.Equal(1, log.DroppedWrites);
    }

    public static TheoryData<int, int, bool> LogSizes => new()
    {
        // bytes already in game.log when the game starts, lines written (52 bytes each), rolls over
        { 0, 400, true },
        { 5000, 1, true },   // an old log larger than the cap rolls at the first line
        { 1000, 1, true },   // the line that would pass the cap goes to a new file
        { 0, 3, false },     // a small log does not roll
    };

    [Theory]
    [MemberData(nameof(LogSizes))]
    public void GameLogIsCappedAndRollsOverToOnePreviousFile(int existing, int lines, bool rolls)
    {
        const int cap = 1024;
        var current = Path.Combine(_dir, Log.FileName);
        var previous = Path.Combine(_dir, Log.PreviousFileName);
        if (existing > 0) File.WriteAllText(current, new string('x', existing - 1) + "\n");
        var log = new Log(_dir, console: false, cap, null);
        for (var i = 1; i <= lines; i++) log.Info($"line {i:D4} of the log");
        log.Dispose();

        Assert.True(new FileInfo(current).Length <= cap, $"game.log is {new FileInfo(current).Length} bytes");
        Assert.EndsWith($"[info] line {lines:D4} of the log\n", File.ReadAllText(current));
        Assert.Equal(rolls, log.RollOvers > 0);
        Assert.Equal(rolls ? [Log.FileName, Log.PreviousFileName] : new[] { Log.FileName }, Names());
        if (log.RollOvers > 0) Assert.True(new FileInfo(previous).Length <= Math.Max(cap, existing));
        Assert.Equal(0, log.DroppedWrites);
    }

    private string[] Names()
    {
        var names = Directory.GetFiles(_dir).Select(Path.GetFileName).OfType<string>().ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    private sealed class ThrowsAndEarns : Component
    {
        public int Updates;
        public string? LastFault;
        public bool EarnNextFrame;

        protected override void OnUpdate()
        {
            Updates++;
            if (EarnNextFrame) World.Prefs.SetInt("Available Coins", World.Prefs.GetInt("Available Coins") + 5);
            EarnNextFrame = false;
            LastFault = $"fault in frame {Updates}";
            throw new InvalidOperationException(LastFault);
        }
    }

    /// <summary>A log file that refuses writes while full, or its first opens, as a full disk does.</summary>
    private sealed class FlakyDisk : IDisposable
    {
        private readonly MemoryStream _bytes = new();
        public bool Full;
        public int FailingOpens;

        public string Text => Encoding.UTF8.GetString(_bytes.ToArray());

        public void Dispose() => _bytes.Dispose();

        public Stream Open(string path)
        {
            if (FailingOpens-- > 0) throw new IOException("No space left on device");
            return new Flaky(this);
        }

        private sealed class Flaky(FlakyDisk disk) : Stream
        {
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();

            public override void Write(byte[] buffer, int offset, int count)
            {
                if (disk.Full) throw new IOException("No space left on device");
                disk._bytes.Write(buffer, offset, count);
            }
        }
    }
}
