using System.Diagnostics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Bench;

/// <summary>
/// One benchmark case: <see cref="Setup"/> makes what a frame runs, <see cref="Warmup"/> frames fill
/// pools and let the code compile, then <see cref="Frames"/> frames are timed. <see cref="Raw"/>, when
/// given, builds from the warmed case the same simulation without the engine, timed in the same
/// round so the two can be compared.
/// </summary>
public sealed record FrameCase(string Name, Func<CaseRun> Setup, int Warmup = 300, int Frames = 1200)
{
    public Func<CaseRun, CaseRun>? Raw { get; init; }

    /// <summary>A case that steps a world on the fixed 1/60 s frame.</summary>
    public static FrameCase OfWorld(string name, Func<World> setup, int warmup = 300, int frames = 1200) =>
        new(name, () => CaseRun.Of(setup()), warmup, frames);
}

/// <summary>What one frame of a case does, and what to dispose of afterwards.</summary>
public sealed class CaseRun : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly IDisposable? _owner;

    public CaseRun(Action frame, IDisposable? owner = null, World? world = null)
    {
        Frame = frame;
        _owner = owner;
        World = world;
    }

    public Action Frame { get; }

    public World? World { get; }

    /// <summary>Figures the case reports after its timed frames (counts that show it did its work).</summary>
    public Func<string>? Describe { get; init; }

    public static CaseRun Of(World world, Action? beforeStep = null) =>
        beforeStep is null
            ? new CaseRun(() => world.Step(Dt), world, world)
            : new CaseRun(() => { beforeStep(); world.Step(Dt); }, world, world);

    public void Dispose() => _owner?.Dispose();
}

/// <param name="MedianMs">Median frame time.</param>
/// <param name="P99Ms">99th percentile frame time.</param>
/// <param name="BytesPerFrame">Bytes allocated per timed frame on every thread of the process.</param>
/// <param name="RawMedianMs">Median step of the same simulation without the engine (NaN when none).</param>
/// <param name="PhysicsMedianMs">Median time per frame inside the engine's physics steps (NaN without physics).</param>
public readonly record struct FrameResult(double MedianMs, double P99Ms, double BytesPerFrame, double RawMedianMs, double PhysicsMedianMs, string? Notes)
{
    public double RawRatio => MedianMs / RawMedianMs;
    public double PhysicsRatio => PhysicsMedianMs / RawMedianMs;
}

public static class FrameRunner
{
    public const int Rounds = 3;

    /// <summary>Steps the raw copy takes before it is timed.</summary>
    public const int RawWarmup = 120;

    /// <summary>Three rounds on fresh setups; the round with the middle median is reported, with the
    /// most bytes any round allocated and the middle of the rounds' engine/raw ratios.</summary>
    public static FrameResult Run(FrameCase c)
    {
        var rounds = new FrameResult[Rounds];
        for (var i = 0; i < rounds.Length; i++) rounds[i] = RunOnce(c);
        var bytes = rounds.Max(r => r.BytesPerFrame);
        var ratios = rounds.Select(r => r.RawRatio).OrderBy(r => r).ToArray();
        var physics = rounds.Select(r => r.PhysicsRatio).OrderBy(r => r).ToArray();
        Array.Sort(rounds, static (a, b) => a.MedianMs.CompareTo(b.MedianMs));
        var middle = rounds[1];
        // The raw median reported is the one that gives the middle ratio against the middle engine
        // median, and the physics median the one that gives the middle physics ratio against that.
        var raw = double.IsNaN(middle.RawMedianMs) ? double.NaN : middle.MedianMs / ratios[1];
        var physicsMs = double.IsNaN(middle.RawMedianMs) ? middle.PhysicsMedianMs : raw * physics[1];
        return middle with { BytesPerFrame = bytes, RawMedianMs = raw, PhysicsMedianMs = physicsMs };
    }

    private static FrameResult RunOnce(FrameCase c)
    {
        using var run = c.Setup();
        for (var i = 0; i < c.Warmup; i++) run.Frame();
        var physics = run.World?.Physics;
        var (median, p99, bytes, physicsMedian) = Time(run.Frame, c.Frames, physics);
        var notes = run.Describe?.Invoke() ?? (run.World?.Physics.Simulation is not null ? RawJitter.Describe(run.World) : null);
        if (run.World is { } w && w.Time.TimeScale != 1f) notes += $"; ended at time scale {w.Time.TimeScale}";
        var rawMedian = double.NaN;
        if (c.Raw is not null)
        {
            using var raw = c.Raw(run);
            for (var i = 0; i < RawWarmup; i++) raw.Frame();
            (rawMedian, _, _, _) = Time(raw.Frame, c.Frames, null);
            notes += "; raw: " + raw.Describe?.Invoke();
        }
        return new FrameResult(median, p99, bytes, rawMedian, physicsMedian, notes);
    }

    private static (double Median, double P99, double BytesPerFrame, double PhysicsMedian) Time(Action frame, int frames, Engine.Physics.PhysicsWorld? physics)
    {
        var inPhysics = new double[frames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var times = new double[frames];
        var sw = new Stopwatch();
        // The runtime finishes some work of its own on other threads just after a collection and a
        // console write (a few hundred bytes); letting it settle keeps that out of the count.
        Thread.Sleep(300);
        // Every thread counts: work handed to another thread is no less garbage.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < frames; i++)
        {
            var ticks = physics?.StepTicks ?? 0;
            sw.Restart();
            frame();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (physics is not null) inPhysics[i] = (physics.StepTicks - ticks) * 1000.0 / Stopwatch.Frequency;
        }
        var after = GC.GetTotalAllocatedBytes(precise: true);
        Array.Sort(times);
        Array.Sort(inPhysics);
        var physicsMedian = physics is null ? double.NaN : inPhysics[frames / 2];
        return (times[times.Length / 2], times[(int)(times.Length * 0.99)], (after - before) / (double)frames, physicsMedian);
    }
}
