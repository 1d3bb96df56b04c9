using System.Diagnostics;

namespace DeepStrike.App.Tests;

/// <summary>One game per data folder: the second says so and leaves; a lock of a dead game blocks nothing.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ds-lock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string FirstGamesSave = "# saved preferences v1\ni\tAvailable Coins\t777\nend\n";

    [Fact]
    public void ASecondGameOnTheSameFolderSaysSoInOneLineAndLeavesTheFirstsProgressAlone()
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.txt"), FirstGamesSave);
        Assert.True(DataFolderLock.TryAcquire(_dir, out var first, out var error), error);
        using (first)
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            var code = Launcher.Run(["--headless", "--frames", "5", "--data-dir", _dir], output, errors);
            Assert.Equal(Launcher.ExitDataFolderInUse, code);
            Assert.Equal($"The data folder {_dir} is in use by another running Deep Strike; close it first, or start with another --data-dir.",
                errors.ToString().TrimEnd());
            Assert.Equal("", output.ToString());
            Assert.Equal(FirstGamesSave, File.ReadAllText(Path.Combine(_dir, "prefs.txt")));
            Assert.False(File.Exists(Path.Combine(_dir, "game.log")), "the second game started logging");
        }
        // Once the first has gone the folder is free again.
        Assert.Equal(0, Launcher.Run(["--headless", "--frames", "1", "--data-dir", _dir, "--scene", "Loading"], new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void ALockFileLeftBehindByAGameThatIsGoneBlocksNothing()
    {
        var lockFile = Path.Combine(_dir, DataFolderLock.FileName);
        File.WriteAllText(lockFile, "999999\n");
        Assert.True(DataFolderLock.TryAcquire(_dir, out var held, out var error), error);
        using (held) Assert.Equal($"{Environment.ProcessId}\n", ReadShared(lockFile));
    }

    [Fact]
    public void AGameKilledWhileRunningLeavesTheFolderFreeForTheNext()
    {
        if (OperatingSystem.IsWindows()) return;
        using var game = new Process { StartInfo = GameProcess.Start("--headless", "--frames", "2000000000", "--data-dir", _dir, "--scene", "Loading") };
        game.Start();
        // Drained, so a chatty game never blocks on a full pipe.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // Wait until the running game holds the folder: it writes its process id into the lock once
            // it has it. (Trying the lock here would race the game for it.) A guard, not a measurement.
            var lockFile = Path.Combine(_dir, DataFolderLock.FileName);
            var clock = Stopwatch.StartNew();
            while (!File.Exists(lockFile) || ReadShared(lockFile) != $"{game.Id}\n")
            {
                Assert.False(game.HasExited, "the game ended before it locked its folder");
                Assert.True(clock.Elapsed < TimeSpan.FromMinutes(3), "the game never locked its folder");
                Thread.Sleep(20);
            }
            var errors = new StringWriter();
            Assert.Equal(Launcher.ExitDataFolderInUse, Launcher.Run(["--headless", "--frames", "1", "--data-dir", _dir], new StringWriter(), errors));
            Assert.Contains("is in use by another running Deep Strike", errors.ToString());
        }
        finally
        {
            game.Kill(); // SIGKILL: no clean-up of its own runs
            game.WaitForExit();
        }
        Assert.True(File.Exists(Path.Combine(_dir, DataFolderLock.FileName)));
        Assert.Equal(0, Launcher.Run(["--headless", "--frames", "1", "--data-dir", _dir, "--scene", "Loading"], new StringWriter(), new StringWriter()));
    }

    // The lock refuses every .NET open in other games; a test reads it as a person would, with cat.
    private static string ReadShared(string path)
    {
        using var cat = Process.Start(new ProcessStartInfo("cat", [path]) { RedirectStandardOutput = true, UseShellExecute = false })!;
        var text = cat.StandardOutput.ReadToEnd();
        cat.WaitForExit();
        return text;
    }
}
