using System.Diagnostics;
using System.Globalization;
using DeepStrike.Bench;

// Frame benchmark: runs headless scenes on a fixed 1/60 s clock and reports per-frame figures.
// Usage: dotnet run -c Release --project bench [-- case ...]   (no case = all)
//        enemy-scale [SHIPS ...]   the scale case for each ship count, with the growth per doubling
//        probe-autoplay FRAMES     prints the autopilot level's clock scale once a second
//        probe-allocations CASE FRAMES   names the types a warm case allocates
//        cold-start [GAME EMPTY [ROUNDS]]  the game's start to its first menu frame against an empty window
//        window-fps [ROUNDS] ["GAME ARGS" ...]  Level1's frame rate in a 1280x720 window, builds in alternating rounds
if (args.Length == 2 && args[0] == "probe-autoplay") { Level1AutoplayCase.Probe(int.Parse(args[1], CultureInfo.InvariantCulture)); return 0; }
if (args.Length > 0 && args[0] == "cold-start")
{
    // cold-start [GAME EMPTY [ROUNDS]]: by default the Release builds of the game and the empty window.
    var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../.."));
    var game = args.Length > 2 ? args[1] : Path.Combine(root, "src/App/bin/Release/net10.0/DeepStrike");
    var emptyWindow = args.Length > 2 ? args[2] : Path.Combine(root, "bench/EmptyWindow/bin/Release/net10.0/EmptyWindow");
    var rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 7;
    return ColdStart.Run(game, emptyWindow, rounds);
}
if (args.Length > 0 && args[0] == "window-fps")
{
    // window-fps [ROUNDS] ["GAME ARGS" ...]: by default this tree's Release build of the game, uncapped.
    var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../.."));
    var at = 1;
    var rounds = 3;
    if (args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
    {
        rounds = n;
        at = 2;
    }
    var builds = args.Skip(at).ToList();
    if (builds.Count == 0) builds.Add(Path.Combine(root, "src/App/bin/Release/net10.0/DeepStrike") + " --unthrottled --offline");
    return WindowFrameRate.Run(builds, "Level1", rounds);
}
var cases = FrameCases.All();
if (args.Length == 3 && args[0] == "probe-allocations")
{
    AllocationProbe.Run(cases.First(c => c.Name == args[1]), int.Parse(args[2], CultureInfo.InvariantCulture));
    return 0;
}
var wanted = new List<FrameCase>();
var scaleCounts = new List<int>();
for (var i = 0; i < args.Length; i++)
{
    var name = args[i];
    if (name.Equals(EnemyScaleCase.Prefix, StringComparison.OrdinalIgnoreCase))
    {
        while (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var ships) && ships > 0)
        {
            scaleCounts.Add(ships);
            i++;
        }
        if (scaleCounts.Count == 0) scaleCounts.Add(EnemyScaleCase.DefaultShips);
        continue;
    }
    var found = cases.FirstOrDefault(c => c.Name.Equals(name, StringComparison.OrdinalIgnoreCase));
    if (found is null)
    {
        Console.Error.WriteLine($"unknown case '{name}'; the cases are: {string.Join(", ", cases.Select(c => c.Name))}, {EnemyScaleCase.Prefix} [SHIPS ...]");
        return 2;
    }
    wanted.Add(found);
}
if (args.Length == 0) wanted.AddRange(cases);
foreach (var ships in scaleCounts) wanted.Add(EnemyScaleCase.Create(ships));

var results = new Dictionary<string, FrameResult>();
Console.WriteLine($"{"case",-30} {"median ms",10} {"p99 ms",10} {"bytes/frame",12}  {"raw ms",8} {"engine/raw",10} {"physics/raw",11}");
foreach (var c in wanted)
{
    var r = FrameRunner.Run(c);
    results[c.Name] = r;
    var raw = double.IsNaN(r.RawMedianMs) ? "" : $"{r.RawMedianMs,8:F4} {r.RawRatio,9:F2}x {r.PhysicsRatio,10:F2}x";
    Console.WriteLine($"{c.Name,-30} {r.MedianMs,10:F4} {r.P99Ms,10:F4} {r.BytesPerFrame,12:F1}  {raw}{(r.Notes is null ? "" : "   " + r.Notes)}");
}
if (results.TryGetValue("empty", out var empty) && results.TryGetValue("10k-idle-entities", out var idle))
    Console.WriteLine($"10k idle entities / empty scene: {idle.MedianMs / empty.MedianMs:F2}x");
for (var i = 1; i < scaleCounts.Count; i++)
{
    var (a, b) = (scaleCounts[i - 1], scaleCounts[i]);
    var (ra, rb) = (results[EnemyScaleCase.NameFor(a)], results[EnemyScaleCase.NameFor(b)]);
    var (ta, tb) = (ra.MedianMs, rb.MedianMs);
    var doublings = Math.Log2((double)b / a);
    // The two cases are timed apart, so the machine's load may differ between them: the raw step's
    // own growth, timed beside each, shows how much of it is the load.
    if (doublings > 0)
        Console.WriteLine($"{EnemyScaleCase.Prefix} {a} -> {b} ships: {tb / ta:F2}x, {Math.Pow(tb / ta, 1 / doublings):F2}x per doubling"
            + $" (raw step {Math.Pow(rb.RawMedianMs / ra.RawMedianMs, 1 / doublings):F2}x per doubling)");
}
var allocating = results.Where(r => r.Value.BytesPerFrame > 0).Select(r => r.Key).ToList();
Console.WriteLine(allocating.Count == 0
    ? "every case: 0 bytes per steady frame over all threads"
    : $"allocating per steady frame: {string.Join(", ", allocating)}");
if (!Stopwatch.IsHighResolution) Console.WriteLine("warning: no high-resolution timer");
return 0;
