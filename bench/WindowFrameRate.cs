using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace DeepStrike.Bench;

/// <summary>
/// The windowed frame rate of a scene: each build is run as a new process in a window of 1280x720,
/// once for <see cref="ShortFrames"/> frames and once for <see cref="LongFrames"/>, and the frame
/// rate is the difference in frames over the difference in wall time of the two runs, so the
/// start-up, the scene build and the warm-up cancel out. Rounds alternate between the builds (a
/// long and a short run of each in turn), so a busy moment of the machine falls on all of them; the
/// medians are printed with their ratios to the first build, and the draw calls, triangles and
/// bytes of each build's last long run. Needs a display (run under Xvfb on a machine without one).
///
/// A build is given as one argument: the program and its own arguments, split at spaces, e.g.
/// "/tmp/old/DeepStrike" or "src/App/bin/Release/net10.0/DeepStrike --unthrottled". This build's
/// game is drawn without a frame cap with --unthrottled; an older one must be built to draw as fast
/// as it can and step 1/60 s per drawn frame, or the figures do not compare.
/// </summary>
public static class WindowFrameRate
{
    public const int ShortFrames = 300;
    public const int LongFrames = 1200;

    public static int Run(IReadOnlyList<string> builds, string scene, int rounds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window-fps: no display; run it as  xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet run -c Release --project bench -- window-fps");
            return 0;
        }
        var commands = new List<string[]>();
        foreach (var b in builds)
        {
            var parts = b.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || !File.Exists(parts[0]))
            {
                Console.Error.WriteLine($"window-fps: '{b}' is not a built game; build it first (dotnet build -c Release src/App)");
                return 2;
            }
            commands.Add(parts);
        }
        var data = Directory.CreateTempSubdirectory("ds-bench-window-");
        try
        {
            var fps = new List<double>[commands.Count];
            var last = new RunFigures[commands.Count];
            for (var k = 0; k < commands.Count; k++) fps[k] = new List<double>();
            Console.WriteLine($"window-fps: {scene}, 1280x720, fps = {LongFrames - ShortFrames} / (wall of {LongFrames} frames - wall of {ShortFrames}), {rounds} alternating rounds");
            for (var round = 0; round < rounds; round++)
            {
                for (var k = 0; k < commands.Count; k++)
                {
                    var dir = Path.Combine(data.FullName, k.ToString(CultureInfo.InvariantCulture));
                    Directory.CreateDirectory(dir);
                    var longRun = RunOnce(commands[k], scene, LongFrames, dir);
                    var shortRun = RunOnce(commands[k], scene, ShortFrames, dir);
                    var rate = (LongFrames - ShortFrames) * 1000.0 / (longRun.WallMs - shortRun.WallMs);
                    fps[k].Add(rate);
                    last[k] = longRun;
                    Console.WriteLine($"  round {round + 1} build {k + 1}: {rate:F1} fps ({longRun.WallMs:F0} - {shortRun.WallMs:F0} ms); {longRun.Line}");
                }
            }
            var first = Median(fps[0]);
            for (var k = 0; k < commands.Count; k++)
            {
                var m = Median(fps[k]);
                var r = last[k];
                Console.WriteLine($"build {k + 1}: median {m:F1} fps ({m / first:F2}x build 1), rounds {string.Join(" ", fps[k].Select(x => x.ToString("F1", CultureInfo.InvariantCulture)))}; " +
                                  $"last frame {r.DrawCalls} 3D draw calls{(r.StaticBatches is { } s ? $" ({s} static batches)" : "")}, " +
                                  $"{(r.UiDrawCalls is { } u ? u.ToString(CultureInfo.InvariantCulture) : "?")} 2D, {r.Triangles} triangles, " +
                                  $"{r.DrawMs:F2} ms draw, {r.Bytes} bytes allocated per frame   [{string.Join(' ', commands[k])}]");
            }
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static RunFigures RunOnce(string[] command, string scene, int frames, string dataDir)
    {
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        for (var i = 1; i < command.Length; i++) info.ArgumentList.Add(command[i]);
        foreach (var a in new[] { "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        using var focus = GiveFocus(p.Id);
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        stderr.Wait();
        var line = stdout.Split('\n').LastOrDefault(l => l.StartsWith("window:", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line is null)
            throw new InvalidOperationException($"{string.Join(' ', command)} exited with {p.ExitCode} and no window line: {stderr.Result.Trim()}");
        return new RunFigures
        {
            Line = line.Trim(),
            WallMs = Number(line, @"(\d+) ms wall") ?? throw new InvalidOperationException($"no wall time in: {line}"),
            DrawCalls = (int)(Number(line, @"(\d+) draw calls") ?? 0),
            StaticBatches = (int?)Number(line, @"\((\d+) static batches\)"),
            UiDrawCalls = (int?)Number(line, @"(\d+) 2D"),
            Triangles = (int)(Number(line, @"(\d+) triangles") ?? 0),
            DrawMs = Number(line, @"([\d.]+) ms draw") ?? 0,
            Bytes = (long)(Number(line, @"(\d+) bytes allocated") ?? 0),
        };
    }

    /// <summary>
    /// A display without a window manager gives a new window the keyboard focus only now and then,
    /// and the game pauses itself (and sleeps between frames) while it has none, so such a round
    /// would measure a paused game. Where xdotool is installed, it gives the game's window the focus
    /// as soon as the window shows; the process is left to end by itself, or killed with the run.
    /// </summary>
    private static FocusGiver GiveFocus(int pid)
    {
        if (XdoTool is not { } tool) return default;
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "search", "--sync", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture), "windowfocus" })
            info.ArgumentList.Add(a);
        try
        {
            return new FocusGiver(Process.Start(info));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return default;
        }
    }

    private static readonly string? XdoTool = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, "xdotool"))
        .FirstOrDefault(File.Exists);

    private readonly struct FocusGiver(Process? process) : IDisposable
    {
        public void Dispose()
        {
            if (process is null) return;
            try
            {
                if (!process.HasExited) process.Kill();
            }
            catch (InvalidOperationException)
            {
                // ended meanwhile
            }
            process.Dispose();
        }
    }

    private static double? Number(string line, string pattern)
    {
        var m = Regex.Match(line, pattern);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private struct RunFigures
    {
        public string Line;
        public double WallMs;
        public int DrawCalls;
        public int? StaticBatches;
        public int? UiDrawCalls;
        public int Triangles;
        public double DrawMs;
        public long Bytes;
    }
}
