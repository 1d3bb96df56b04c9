using System.Diagnostics;
using DeepStrike.Engine.Services;
using DeepStrike.Engine.Storage;
using DeepStrike.PrefsWriter;

namespace DeepStrike.Engine.Tests.Storage;

/// <summary>
/// Kills a process that saves preferences over and over, at random moments, and checks that the
/// next load always finds one whole version: the last completed save or the one being made.
/// </summary>
public sealed class PrefsCrashTests : IDisposable
{
    private const int Rounds = 20;
    private readonly string _dir = Directory.CreateTempSubdirectory("ds-prefs-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void KilledWhileSavingTheNextLoadFindsThePreviousOrTheNewVersion()
    {
        var random = new Random(7);
        var previous = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var (loaded, lastSaved, output) = RunAndKill(random.Next(0, 25));
            Assert.True(loaded == previous, $"round {round}: the writer loaded {loaded}, the last check found {previous}\n{output}");
            Assert.True(lastSaved > loaded, $"round {round}: no save completed\n{output}");

            var log = new Log(null, console: false);
            var prefs = new Prefs(_dir, log);
            Assert.Empty(log.Lines);
            Assert.True(prefs.HasKey(PrefsVersion.CounterKey), $"round {round}: a first run after {lastSaved} saves");
            var counter = prefs.GetInt(PrefsVersion.CounterKey);
            Assert.InRange(counter, lastSaved, lastSaved + 1);
            Assert.Null(PrefsVersion.Check(prefs, counter));
            Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
            previous = counter;
        }
    }

    private (int Loaded, int LastSaved, string Output) RunAndKill(int extraMilliseconds)
    {
        var lines = new List<string>();
        using var firstSave = new ManualResetEventSlim();
        using var child = new Process();
        child.StartInfo = WriterStart();
        child.StartInfo.ArgumentList.Add(_dir);
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith("saved ", StringComparison.Ordinal)) firstSave.Set();
        };
        child.Start();
        child.BeginOutputReadLine();
        try
        {
            // Only a guard against a writer that never starts, far above any start-up on a loaded machine.
            if (!firstSave.Wait(TimeSpan.FromSeconds(180)))
                Assert.Fail("the writer saved nothing within 180 s");
            // Keep it saving for a few more milliseconds, so it dies at a different point of a save each time.
            if (extraMilliseconds > 0) Thread.Sleep(extraMilliseconds);
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
        }

        int loaded = -1, lastSaved = -1;
        string output;
        lock (lines)
        {
            foreach (var l in lines)
            {
                if (l.StartsWith("loaded ", StringComparison.Ordinal)) loaded = int.Parse(l[7..], System.Globalization.CultureInfo.InvariantCulture);
                else if (l.StartsWith("saved ", StringComparison.Ordinal)) lastSaved = int.Parse(l[6..], System.Globalization.CultureInfo.InvariantCulture);
            }
            output = string.Join('\n', lines.GetRange(0, Math.Min(lines.Count, 5)));
        }
        return (loaded, lastSaved, output);
    }

    // The writer is built beside this test (a project reference); run its dll with the same dotnet host.
    private static ProcessStartInfo WriterStart()
    {
        var dll = typeof(PrefsVersion).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var ownConfig = Path.ChangeExtension(dll, ".runtimeconfig.json");
        info.ArgumentList.Add("exec");
        if (!File.Exists(ownConfig))
        {
            // Copied as a library, the writer has no runtime settings of its own: borrow the test's.
            info.ArgumentList.Add("--runtimeconfig");
            info.ArgumentList.Add(Path.ChangeExtension(typeof(PrefsCrashTests).Assembly.Location, ".runtimeconfig.json"));
        }
        info.ArgumentList.Add(dll);
        return info;
    }
}
