using System.Diagnostics;
using DeepStrike.Bench;

// Frame benchmark: runs headless scenes on a fixed 1/60 s clock and reports per-frame figures.
// Usage: dotnet run -c Release --project bench [-- case ...]   (no case = all)
var cases = FrameCases.All();
var wanted = args.Length == 0 ? null : new HashSet<string>(args, StringComparer.OrdinalIgnoreCase);
var results = new Dictionary<string, FrameResult>();
Console.WriteLine($"{"case",-28} {"median ms",10} {"p99 ms",10} {"bytes/frame",12}");
foreach (var c in cases)
{
    if (wanted is not null && !wanted.Contains(c.Name)) continue;
    var r = FrameRunner.Run(c);
    results[c.Name] = r;
    Console.WriteLine($"{c.Name,-28} {r.MedianMs,10:F4} {r.P99Ms,10:F4} {r.BytesPerFrame,12:F1}");
}
if (results.TryGetValue("empty", out var empty) && results.TryGetValue("10k-idle-entities", out var idle))
    Console.WriteLine($"10k idle entities / empty scene: {idle.MedianMs / empty.MedianMs:F2}x");
if (!Stopwatch.IsHighResolution) Console.WriteLine("warning: no high-resolution timer");
