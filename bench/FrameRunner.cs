using System.Diagnostics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Bench;

public sealed record FrameCase(string Name, Func<World> Setup, int Warmup = 300, int Frames = 1200);

public readonly record struct FrameResult(double MedianMs, double P99Ms, double BytesPerFrame);

public static class FrameRunner
{
    /// <summary>Three rounds on fresh worlds; the round with the middle median is reported.</summary>
    public static FrameResult Run(FrameCase c)
    {
        var rounds = new FrameResult[3];
        for (var i = 0; i < rounds.Length; i++) rounds[i] = RunOnce(c);
        Array.Sort(rounds, static (a, b) => a.MedianMs.CompareTo(b.MedianMs));
        return rounds[1];
    }

    private static FrameResult RunOnce(FrameCase c)
    {
        using var world = c.Setup();
        const float dt = 1f / 60f;
        for (var i = 0; i < c.Warmup; i++) world.Step(dt);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[c.Frames];
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < c.Frames; i++)
        {
            sw.Restart();
            world.Step(dt);
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var after = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(times);
        return new FrameResult(times[times.Length / 2], times[(int)(times.Length * 0.99)], (after - before) / (double)c.Frames);
    }
}
