using System.Diagnostics;

namespace DeepStrike.Bench;

/// <summary>
/// Cold start: the game run until its first complete menu frame is shown ("--frames 1"), against
/// the empty MonoGame window of bench/EmptyWindow that clears one frame and exits, both built the
/// same way. Each round starts them in turn as new processes; each reports how long after the start
/// of its process its first frame was handed to the screen, and the medians and their ratio are
/// printed. The game runs twice a round: as every start after the first (its data folder keeps the
/// record of what a start compiles, left by the run before) and as a first start (the record
/// deleted just before). Needs a display (run under xvfb-run on a machine without).
/// </summary>
public static class ColdStart
{
    public static int Run(string game, string empty, int rounds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("cold-start: no display; run it as  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench -- cold-start");
            return 0;
        }
        foreach (var path in new[] { game, empty })
            if (!File.Exists(path))
            {
                Console.Error.WriteLine($"cold-start: {path} is missing; build or publish it first (see README)");
                return 2;
            }
        var data = Directory.CreateTempSubdirectory("ds-bench-cold-");
        try
        {
            var gameMs = new List<double>();
            var firstMs = new List<double>();
            var emptyMs = new List<double>();
            var record = Path.Combine(data.FullName, "startup.jitprofile");
            // One run of each first, untimed: the files then come from the disk cache in every round.
            Time(game, data.FullName);
            Time(empty, null);
            for (var i = 0; i < rounds; i++)
            {
                gameMs.Add(Time(game, data.FullName));
                emptyMs.Add(Time(empty, null));
                File.Delete(record);
                firstMs.Add(Time(game, data.FullName));
            }
            var g = Median(gameMs);
            var f = Median(firstMs);
            var e = Median(emptyMs);
            Console.WriteLine($"cold start, median of {rounds}: game to its first menu frame {g:F0} ms, empty window {e:F0} ms, ratio {g / e:F2}x");
            Console.WriteLine($"  a first start (no record of what a start compiles): {f:F0} ms, ratio {f / e:F2}x");
            Console.WriteLine($"  game  rounds: {Join(gameMs)}");
            Console.WriteLine($"  first rounds: {Join(firstMs)}");
            Console.WriteLine($"  empty rounds: {Join(emptyMs)}");
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static double Time(string exe, string? dataDir)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dataDir is not null)
        {
            info.ArgumentList.Add("--frames");
            info.ArgumentList.Add("1");
            info.ArgumentList.Add("--offline");
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(dataDir);
        }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"cold-start: {Path.GetFileName(exe)} exited with {p.ExitCode}");
        var m = System.Text.RegularExpressions.Regex.Match(stdout, @"first frame shown (\d+) ms after start");
        if (!m.Success) throw new InvalidOperationException($"{Path.GetFileName(exe)} did not say when its first frame was shown");
        return double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string Join(List<double> values) =>
        string.Join(" ", values.Select(x => x.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)));

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
