using System.Diagnostics.Tracing;

using DeepStrike.Engine.Core;

namespace DeepStrike.Bench;

/// <summary>
/// Names what a case allocates once warm: listens to the runtime's allocation samples (one about
/// every 100 kB) while the case runs on and prints the sampled types, most often first. A case that
/// allocates a few bytes a frame needs many frames to be sampled at all.
/// </summary>
public static class AllocationProbe
{
    public static void Run(FrameCase c, int frames)
    {
        using var run = c.Setup();
        for (var i = 0; i < c.Warmup; i++) run.Frame();
        using var listener = new Listener();
        var perFrame = new long[frames];
        // The probe's own bookkeeping is made before the count starts and walks the entities by index,
        // so the bytes counted over all threads are the case's alone.
        var seen = new HashSet<Entity>(run.World?.Entities ?? []);
        var born = new List<(int Frame, Entity Entity)>();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < frames; i++)
        {
            var b = GC.GetAllocatedBytesForCurrentThread();
            run.Frame();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - b;
            var entities = run.World?.Entities;
            if (entities is null) continue;
            for (var k = 0; k < entities.Count; k++)
                if (seen.Add(entities[k])) born.Add((i, entities[k]));
        }
        var after = GC.GetTotalAllocatedBytes(precise: true);
        Console.WriteLine($"{c.Name}: {(after - before) / (double)frames:F1} bytes per frame over {frames} frames");
        var allocating = Enumerable.Range(0, frames).Where(i => perFrame[i] > 0).ToList();
        Console.WriteLine($"{allocating.Count} frames allocated on the game's thread: " +
            string.Join(", ", allocating.Take(40).Select(i => $"{i}:{perFrame[i]}")));
        if (born.Count > 0) Console.WriteLine($"{born.Count} entities made while measured: {string.Join(", ", born.Take(30).Select(n => $"{n.Frame}:{n.Entity.Name}"))}");
        foreach (var (type, count) in listener.Types.OrderByDescending(p => p.Value)) Console.WriteLine($"{count,6}  {type}");
    }

    private sealed class Listener : EventListener
    {
        public readonly Dictionary<string, int> Types = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: allocation ticks
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            var index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            var name = index >= 0 ? e.Payload[index] as string ?? "?" : "?";
            lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
        }
    }
}
