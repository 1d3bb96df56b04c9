/*
 * Pins down how the world's scheduler runs delayed calls, routines and tweens as frames pass, and
 * how a broadcast travels down the entity tree. Most tests take a stepped world and a Waiter from
 * OneWaiter, schedule work, advance with RunFrames and read the counters and last value the Waiter
 * holds. RunFrames steps at 60 frames a second, so waits in seconds become frame counts, and
 * checks sit a few frames to either side of a due time. A fresh world per test keeps clocks and
 * pending work apart.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Scheduling;

namespace DeepStrike.Engine.Tests.Core;

public sealed class SchedulingTests
{
    /// <summary>
    /// Steps one frame after adding the component, so the tests schedule their work in a world that
    /// is already running.
    /// </summary>
    private static (World, Waiter) OneWaiter()
    {
        var world = new World();
        var w = world.CreateEntity("waiter").AddComponent<Waiter>();
        world.Step(1f / 60f);
        return (world, w);
    }

    [Fact]
    public void TimeScaleZeroFreezesDelayedCallsRoutinesAndTweens()
    {
        var (world, w) = OneWaiter();
        w.Invoke("late", 0.5f);
        w.StartRoutine("WaitFor", 0.5f);
        world.Scheduler.Value(w.Entity, 0f, 10f, 1f).OnUpdate(w, "OnValue");
        // The world stands in as the owner of the request; ReleaseScale below must be given the
        // same object to end the freeze.
        world.Time.RequestScale(world, 0f);
        // 600 frames are 10 s of real time, far beyond the 0.5 s waits and the 1 s tween, so
        // anything counting real time would have fired.
        world.RunFrames(600);
        Assert.Equal(0, w.LateCalls);
        Assert.Equal(0, w.RoutineSteps);
        // A frozen tween may still report its start value, so either no update or a last value of
        // 0 passes.
        Assert.True(w.ValueUpdates == 0 || w.LastValue == 0f);
        Assert.Equal(0f, world.Time.DeltaTime);

        world.Time.ReleaseScale(world);
        // 70 frames give about 1.17 s of game time, enough for both waits and the whole tween to
        // finish once the clock runs again.
        world.RunFrames(70);
        Assert.Equal(1, w.LateCalls);
        Assert.Equal(1, w.RoutineSteps);
        Assert.Equal(10f, w.LastValue);
    }

    [Fact]
    public void SlowTimeScaleStretchesDelayedCalls()
    {
        var (world, w) = OneWaiter();
        world.Time.RequestScale(world, 0.1f);
        w.Invoke("late", 1f);
        world.RunFrames(590); // 9.83 s of real time = 0.983 s of game time
        Assert.Equal(0, w.LateCalls);
        // 605 frames at a tenth of full speed come to about 1.008 s of game time, just past the 1
        // s delay.
        world.RunFrames(15);
        Assert.Equal(1, w.LateCalls);
    }

    [Fact]
    public void RoutineRunsItsFirstPartAtOnceAndResumesAfterEachWait()
    {
        var (world, w) = OneWaiter();
        w.StartRoutine("TwoWaits");
        // No frame has run since StartRoutine, so this step can only come from inside that call.
        Assert.Equal(1, w.RoutineSteps);
        // 59 frames (0.983 s) fall just short of the first wait and 61 (1.017 s) just pass it, so
        // the check doesn't hang on rounding at frame 60.
        world.RunFrames(59);
        Assert.Equal(1, w.RoutineSteps);
        world.RunFrames(2);
        Assert.Equal(2, w.RoutineSteps);
        world.RunFrames(61);
        Assert.Equal(3, w.RoutineSteps);
        Assert.Equal(0, world.Scheduler.RunningRoutines);
    }

    [Fact]
    public void RoutineEndsWhenItsEntityIsDeactivated()
    {
        var (world, w) = OneWaiter();
        w.StartRoutine("TwoWaits");
        w.Entity.SetActive(false);
        // Deactivating ends the routine rather than pausing it: 200 more frames after reactivation
        // still leave the count at 1.
        world.RunFrames(200);
        w.Entity.SetActive(true);
        world.RunFrames(200);
        Assert.Equal(1, w.RoutineSteps);
    }

    [Fact]
    public void WaitUntilAndNestedRoutinesResume()
    {
        var (world, w) = OneWaiter();
        var open = false;
        var order = new List<string>();
        // Inner returns an enumerable, so Outer has to call GetEnumerator to yield something the
        // scheduler can run as a nested routine.
        IEnumerable<object?> Inner()
        {
            order.Add("inner");
            yield return null;
            order.Add("inner done");
        }
        IEnumerator<object?> Outer()
        {
            // The lambda captures the variable and not its value, so setting open to true later is
            // seen when the condition is tested again.
            yield return Wait.Until(() => open);
            order.Add("opened");
            yield return Inner().GetEnumerator();
            order.Add("outer done");
        }
        w.StartRoutine(Outer());
        world.RunFrames(5);
        Assert.Empty(order);
        open = true;
        world.RunFrames(5);
        // "outer done" coming last shows that Outer waits for Inner to run to its end, not just to
        // its first yield.
        Assert.Equal(new[] { "opened", "inner", "inner done", "outer done" }, order);
    }

    /// <summary>
    /// OutExpo is the hard case: the curve 1 - 2^(-10t) reaches only about 0.999 at t = 1, so the
    /// last update must deliver the target itself.
    /// </summary>
    [Theory]
    [InlineData(EaseType.OutQuad)]
    [InlineData(EaseType.OutExpo)]
    [InlineData(EaseType.Linear)]
    [InlineData(EaseType.OutBack)]
    public void TweensDeliverTheirTargetExactlyOnTheLastUpdate(EaseType ease)
    {
        var (world, w) = OneWaiter();
        var completed = 0;
        world.Scheduler.Value(w.Entity, 3f, 7.3f, 0.7f).SetEase(ease).OnUpdate(w, "OnValue").OnComplete(() => completed++);
        var target = new Vector3(2.5f, 0.1f, 9f);
        world.Scheduler.ScaleTo(w.Entity, target, 0.33f).SetEase(ease);
        world.RunFrames(120);
        // Compared without a tolerance on purpose; interpolating to the end and landing a rounding
        // error away from 7.3 would fail.
        Assert.Equal(7.3f, w.LastValue);
        Assert.Equal(target, w.Entity.Transform.LocalScale);
        Assert.Equal(1, completed);
        Assert.False(world.Scheduler.IsTweening(w.Entity));
    }

    [Fact]
    public void TweenDelayScaleFromLocalMoveAndRemove()
    {
        var (world, w) = OneWaiter();
        var e = w.Entity;
        e.Transform.LocalScale = Vector3.One;
        // ScaleFrom applies the given scale at once and tweens back to the scale the entity had,
        // so LocalScale must be set to one before this call.
        world.Scheduler.ScaleFrom(e, Vector3.Zero, 0.5f);
        Assert.Equal(Vector3.Zero, e.Transform.LocalScale);
        world.Scheduler.MoveLocal(e, 1, 4f, 0.5f).SetDelay(1f);
        // At 0.67 s the scale tween has finished, while the move is still inside its 1 s delay: y
        // hasn't changed, yet the entity counts as tweening.
        world.RunFrames(40);
        Assert.Equal(Vector3.One, e.Transform.LocalScale);
        Assert.Equal(0f, e.Transform.LocalPosition.Y);
        Assert.True(world.Scheduler.IsTweening(e));
        // At 1.33 s the move is about 0.33 s into its 0.5 s, so y lies strictly between 0 and 4.
        world.RunFrames(40);
        var y = e.Transform.LocalPosition.Y;
        Assert.InRange(y, 0.01f, 3.99f);
        // Remove leaves the entity where it stands, neither jumping to the target nor going back
        // to the start.
        world.Scheduler.Remove(e);
        Assert.False(world.Scheduler.IsTweening(e));
        world.RunFrames(60);
        Assert.Equal(y, e.Transform.LocalPosition.Y);
    }

    [Fact]
    public void OutQuadIsTheDefaultEase()
    {
        var (world, w) = OneWaiter();
        var t = world.Scheduler.Value(w.Entity, 0f, 1f, 1f);
        Assert.Equal(EaseType.OutQuad, t.Ease);
        // Half way, OutQuad gives 1 - (1 - 0.5)^2 = 0.75, and OutExpo below gives 1 - 2^-5 =
        // 0.96875.
        Assert.Equal(0.75f, Easing.Apply(EaseType.OutQuad, 0.5f), 5);
        Assert.Equal(1f - MathF.Pow(2f, -5f), Easing.Apply(EaseType.OutExpo, 0.5f), 5);
    }

    [Fact]
    public void BroadcastReachesDescendantsThatHaveTheMethodOnly()
    {
        var world = new World();
        var root = world.CreateEntity("root");
        var a = world.CreateEntity("a", root);
        var b = world.CreateEntity("b", a);
        var hiddenChild = world.CreateEntity("hidden", root);
        var wa = a.AddComponent<Waiter>();
        b.AddComponent<Inert>(); // no receiver: skipped without complaint
        var wb = b.AddComponent<Waiter>();
        var wh = hiddenChild.AddComponent<Waiter>();
        hiddenChild.SetActive(false);
        var outside = world.CreateEntity("outside").AddComponent<Waiter>();

        // No frame is stepped before the checks, so the receivers must have been called by the
        // time BroadcastMessage returns.
        root.BroadcastMessage("TakeHit", "bigGun");

        Assert.Equal(1, wa.Hits);
        Assert.Equal(1, wb.Hits);
        Assert.Equal("bigGun", wb.LastArgument);
        Assert.Equal(0, wh.Hits);
        Assert.Equal(0, outside.Hits);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == DeepStrike.Engine.Services.LogLevel.Error);
    }

    [Fact]
    public void MisspeltDelayedCallIsLoggedNotThrown()
    {
        var (world, w) = OneWaiter();
        w.Invoke("lat", 1f);
        // 90 frames are 1.5 s, past the 1 s delay, so the unknown name has come due and must show
        // up in the log without stopping the world.
        world.RunFrames(90);
        Assert.Equal(0, w.LateCalls);
        Assert.Contains(world.Log.Lines, l => l.Level == DeepStrike.Engine.Services.LogLevel.Error && l.Text.Contains("'lat'"));
    }

    [Fact]
    public void Delayed_calls_fire_at_their_own_times_among_many_pending_cancelled_spent_and_repeating()
    {
        var world = new World();
        Waiter Make(string name) => world.CreateEntity(name).AddComponent<Waiter>();
        var (late, early, repeating, cancelled, destroyed) = (Make("late"), Make("early"), Make("repeating"), Make("cancelled"), Make("destroyed"));
        world.Step(1f / 60f);
        late.Invoke("late", 2f);
        early.Invoke("late", 0.5f); // asked after a later one, due before it
        // Due at 0.25, 0.75, 1.25, 1.75 and 2.25 s: one call by the 0.6 s check and four by the
        // 2.1 s check.
        repeating.InvokeRepeating("late", 0.25f, 0.5f);
        cancelled.Invoke("late", 1f);
        destroyed.Invoke("late", 1f);
        cancelled.CancelInvoke("late");
        Assert.False(cancelled.IsInvoking("late"));

        world.RunFrames(36); // 0.6 s
        Assert.Equal((0, 1, 1), (late.LateCalls, early.LateCalls, repeating.LateCalls));
        Assert.False(early.IsInvoking("late"));
        early.CancelInvoke(); // nothing left to cancel
        // Asked at 0.6 s and so due at 0.7 s; this becomes the second call in early's count.
        early.Invoke("late", 0.1f);
        Assert.True(early.IsInvoking("late"));
        // Destroyed before its call falls due at 1 s, which must then never arrive.
        world.DestroyImmediate(destroyed.Entity);

        world.RunFrames(90); // 2.1 s
        Assert.Equal((1, 2, 4, 0, 0), (late.LateCalls, early.LateCalls, repeating.LateCalls, cancelled.LateCalls, destroyed.LateCalls));
        Assert.True(repeating.IsInvoking("late"));
        repeating.CancelInvoke("late");
        world.RunFrames(60);
        Assert.Equal(4, repeating.LateCalls);
        // Cancelled, spent and orphaned calls must all have left the pending count by now, or it
        // would grow over a long game.
        Assert.Equal(0, world.Scheduler.PendingInvokes);
    }

    [Fact]
    public void CancelAndIsInvoking()
    {
        var (world, w) = OneWaiter();
        w.Invoke("late", 1f);
        Assert.True(w.IsInvoking("late"));
        w.CancelInvoke("late");
        Assert.False(w.IsInvoking("late"));
        world.RunFrames(90);
        Assert.Equal(0, w.LateCalls);
    }

    [Fact]
    public void AStaleTweenHandleNeverTouchesTheTweenThatReusedItsSlot()
    {
        var (world, w) = OneWaiter();
        var first = world.Scheduler.Value(w.Entity, 0f, 1f, 0.1f);
        // 20 frames (0.33 s) outlast the 0.1 s tween, so its slot is free before the second one is
        // made.
        world.RunFrames(20);
        Assert.False(first.IsRunning);

        var second = world.Scheduler.Value(w.Entity, 0f, 5f, 0.5f).OnUpdate(w, "OnValue");
        // Both calls go through the finished handle and must do nothing: the second tween keeps
        // running and keeps its default OutQuad.
        first.Cancel();
        first.SetEase(EaseType.Linear);
        Assert.True(second.IsRunning);
        Assert.Equal(EaseType.OutQuad, second.Ease);
        world.RunFrames(40);
        Assert.Equal(5f, w.LastValue);
    }
}
