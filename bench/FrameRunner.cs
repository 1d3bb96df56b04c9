using System.Diagnostics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Bench;

/// <summary>
/// One benchmark case: <see cref="Setup"/> makes what a frame runs, <see cref="Warmup"/> frames fill
/// pools and let the code compile, then <see cref="Frames"/> frames are timed. <see cref="Raw"/>, when
/// given, builds from a warmed twin of the case the same simulation without the engine, timed in
/// the same round as the case, in blocks of frames that take turns, so the two can be compared.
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
    /// most bytes any round allocated and the middle of the rounds' engine/raw ratios (each round's
    /// ratio is added to the notes).</summary>
    public static FrameResult Run(FrameCase c)
    {
        var rounds = new FrameResult[Rounds];
        for (var i = 0; i < rounds.Length; i++) rounds[i] = RunOnce(c);
        var bytes = rounds.Max(r => r.BytesPerFrame);
        var spread = string.Join(" / ", rounds.Select(r => r.RawRatio.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)));
        var ratios = rounds.Select(r => r.RawRatio).OrderBy(r => r).ToArray();
        var physics = rounds.Select(r => r.PhysicsRatio).OrderBy(r => r).ToArray();
        Array.Sort(rounds, static (a, b) => a.MedianMs.CompareTo(b.MedianMs));
        var middle = rounds[1];
        // The raw median reported is the one that gives the middle ratio against the middle engine
        // median, and the physics median the one that gives the middle physics ratio against that.
        var raw = double.IsNaN(middle.RawMedianMs) ? double.NaN : middle.MedianMs / ratios[1];
        var physicsMs = double.IsNaN(middle.RawMedianMs) ? middle.PhysicsMedianMs : raw * physics[1];
        var notes = double.IsNaN(raw) ? middle.Notes : middle.Notes + "; engine/raw by round " + spread;
        return middle with { BytesPerFrame = bytes, RawMedianMs = raw, PhysicsMedianMs = physicsMs, Notes = notes };
    }

    private static FrameResult RunOnce(FrameCase c)
    {
        if (c.Raw is null)
        {
            using var alone = c.Setup();
            WarmUp(alone, c.Warmup);
            var (median, p99, bytes, physicsMedian, _, _) = Time(alone, null, c.Frames);
            return new FrameResult(median, p99, bytes, double.NaN, physicsMedian, NotesOf(alone));
        }
        // The copy is made from a twin of the case, set up and warmed alike, which then plays on
        // untimed while the copy writes down what it hands Jitter; the twin is let go before the
        // case itself is set up and timed, so the copy replays the same moments of play the case's
        // timed frames show and the two are timed side by side in the same stretch of machine time.
        CaseRun copy;
        using (var twin = c.Setup())
        {
            WarmUp(twin, c.Warmup);
            copy = c.Raw(twin);
        }
        using (copy)
        {
            using var run = c.Setup();
            WarmUp(run, c.Warmup);
            for (var i = 0; i < RawWarmup; i++) copy.Frame();
            var (median, p99, bytes, physicsMedian, rawMedian, rawBytes) = Time(run, copy, c.Frames);
            var notes = NotesOf(run) + "; raw: " + copy.Describe?.Invoke() + (rawBytes > 0 ? $", {rawBytes:F2} bytes per step" : "");
            return new FrameResult(median, p99, bytes, rawMedian, physicsMedian, notes);
        }
    }

    /// <summary>Pauses inside a warm-up, each longer than the runtime waits after the last newly
    /// compiled method before it starts counting calls for the optimised compile.</summary>
    private const int SettlePauseMs = 150;
    private const int SettlePauses = 3;

    /// <summary>
    /// The case's warm-up frames, with a few pauses among them. The runtime compiles a method again,
    /// optimised, only after a quiet spell with no new methods and then enough calls, on a thread of
    /// its own; a warm-up of a few milliseconds never has such a spell, so that work (and what it
    /// allocates) used to fall inside the timed frames. The pauses add no frames: the game's clock
    /// is the benchmark's own, so every run still reaches the same moment of play.
    /// </summary>
    private static void WarmUp(CaseRun run, int frames)
    {
        // Frames between two pauses, worked out once for the whole warm-up.
        var every = Math.Max(1, frames / (SettlePauses + 1));
        for (var i = 0; i < frames; i++)
        {
            if (i > 0 && i % every == 0 && i / every <= SettlePauses)
                Thread.Sleep(SettlePauseMs);
            run.Frame();
        }
    }

    /// <summary>Methods the runtime compiled during the last timed stretch (its work shows in the
    /// times and its bytes in the count; a settled warm-up leaves none).</summary>
    private static long CompiledWhileTimed;

    private static string? NotesOf(CaseRun run)
    {
        var notes = run.Describe?.Invoke() ?? (run.World?.Physics.Simulation is not null ? RawJitter.Describe(run.World) : null);
        if (CompiledWhileTimed > 0) notes += $"; {CompiledWhileTimed} methods compiled while timed";
        if (run.World is { } w && w.Time.TimeScale != 1f) notes += $"; ended at time scale {w.Time.TimeScale}";
        return notes;
    }

    /// <summary>Frames timed in a block before the other run takes its turn. A block is short next to
    /// the seconds over which the machine's load changes, and long enough that the caches' refill
    /// after a switch touches only its first frame or two.</summary>
    public const int Block = 60;

    /// <summary>Times <paramref name="frames"/> frames of <paramref name="run"/> and, when given, as many
    /// steps of <paramref name="raw"/>, in blocks that take turns, so that both see the same machine.
    /// The bytes are those allocated on every thread over the whole timed stretch, per frame of the
    /// run, less what the copy's steps allocated on this thread themselves (so nothing the run leaves
    /// to another thread escapes the count); the copy's own bytes per step come back beside them.</summary>
    private static (double Median, double P99, double BytesPerFrame, double PhysicsMedian, double RawMedian, double RawBytes) Time(CaseRun run, CaseRun? raw, int frames)
    {
        var physics = run.World?.Physics;
        var inPhysics = new double[frames];
        var times = new double[frames];
        var rawTimes = new double[raw is null ? 0 : frames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var sw = new Stopwatch();
        // The runtime finishes some work of its own on other threads just after a collection and a
        // console write (a few hundred bytes); letting it settle keeps that out of the count.
        Thread.Sleep(300);
        // Every thread counts: work handed to another thread is no less garbage.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
        var rawBytes = 0L;
        for (var start = 0; start < frames; start += Block)
        {
            var end = Math.Min(frames, start + Block);
            for (var i = start; i < end; i++)
            {
                var ticks = physics?.StepTicks ?? 0;
                sw.Restart();
                run.Frame();
                sw.Stop();
                times[i] = sw.Elapsed.TotalMilliseconds;
                if (physics is not null) inPhysics[i] = (physics.StepTicks - ticks) * 1000.0 / Stopwatch.Frequency;
            }
            if (raw is null) continue;
            var rawBefore = GC.GetAllocatedBytesForCurrentThread();
            for (var i = start; i < end; i++)
            {
                sw.Restart();
                raw.Frame();
                sw.Stop();
                rawTimes[i] = sw.Elapsed.TotalMilliseconds;
            }
            rawBytes += GC.GetAllocatedBytesForCurrentThread() - rawBefore;
        }
        var after = GC.GetTotalAllocatedBytes(precise: true);
        CompiledWhileTimed = System.Runtime.JitInfo.GetCompiledMethodCount() - compiledBefore;
        Array.Sort(times);
        Array.Sort(inPhysics);
        Array.Sort(rawTimes);
        var physicsMedian = physics is null ? double.NaN : inPhysics[frames / 2];
        var rawMedian = raw is null ? double.NaN : rawTimes[frames / 2];
        return (times[times.Length / 2], times[(int)(times.Length * 0.99)], (after - before - rawBytes) / (double)frames, physicsMedian, rawMedian, rawBytes / (double)frames);
    }
}
