/*
 * Supplies small components that tests attach to entities and inspect afterwards. Recorder turns
 * callbacks into labelled journal lines, and giving several recorders the same list makes their
 * relative order readable; Waiter turns delayed calls, routine steps and value updates into
 * counters; Inert overrides no callback, so the world has nothing to run for it each frame.
 */
using System.Collections;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Scheduling;

namespace DeepStrike.Engine.Tests.Core;

/// <summary>Writes each lifecycle callback it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Label = "";

    protected override void OnCreate() => Journal.Add($"create {Label}");
    protected override void OnEnable() => Journal.Add($"enable {Label}");
    protected override void OnStart() => Journal.Add($"start {Label}");
    protected override void OnUpdate() => Journal.Add($"update {Label}");
    protected override void OnFixedUpdate() => Journal.Add($"fixed {Label}");
    protected override void OnLateUpdate() => Journal.Add($"late {Label}");
    protected override void OnDisable() => Journal.Add($"disable {Label}");
    protected override void OnDestroy() => Journal.Add($"destroy {Label}");
}

/// <summary>Counts delayed calls, routine steps and tween updates on the game clock.</summary>
internal sealed class Waiter : Component
{
    public int LateCalls;
    public int RoutineSteps;
    /// <summary>
    /// NaN until OnValue runs, so an update that delivers zero differs from no update.
    /// </summary>
    public float LastValue = float.NaN;
    public int ValueUpdates;
    public int Hits;
    public object? LastArgument;

    /// <summary>
    /// Reached by the string "late", so the lower-case spelling must stay.
    /// </summary>
    public void late() => LateCalls++;

    /// <summary>
    /// RoutineSteps shows the progress: 1 on starting, 2 after one second, 3 after two.
    /// </summary>
    public IEnumerator TwoWaits()
    {
        RoutineSteps++;
        yield return Wait.Seconds(1f);
        RoutineSteps++;
        yield return Wait.Seconds(1f);
        RoutineSteps++;
    }

    public IEnumerator WaitFor(float seconds)
    {
        yield return Wait.Seconds(seconds);
        RoutineSteps++;
    }

    public void OnValue(float v)
    {
        LastValue = v;
        ValueUpdates++;
    }

    public void TakeHit(string source)
    {
        Hits++;
        LastArgument = source;
    }
}

/// <summary>Has no per-frame phase at all.</summary>
internal sealed class Inert : Component
{
}
