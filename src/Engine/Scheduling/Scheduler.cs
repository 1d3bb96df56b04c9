using System.Collections;
using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Scheduling;

/// <summary>
/// Delayed calls by method name, waiting routines and tweens. All run on scaled game time,
/// once per frame after the frame steps, and end with the object that owns them.
/// </summary>
public sealed class Scheduler
{
    private struct InvokeEntry
    {
        public Component Target;
        public string Method;
        public Action<Component> Call;
        public float Due;
        public float Interval;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<InvokeEntry> _invokes = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Tween> _tweens = new();
    private readonly Stack<Tween> _tweenPool = new();
    private static readonly Predicate<Routine> s_routineDone = r => r.IsDone;
    // The earliest due time of the delayed calls; until then a frame has none to look at. A sky
    // full of bullets, each with its expiry pending, then costs nothing per frame until one is due.
    private float _nextDue = float.PositiveInfinity;
    // A delayed call this close to its due time runs now; the frame's gate and the call's own test
    // must use the same slack, or a call the gate lets through could wait another frame.
    private const float DueSlack = 1e-6f;

    internal Scheduler(World world) => _world = world;

    public int PendingInvokes => _invokes.Count;
    public int RunningRoutines => _routines.Count;
    public int RunningTweens => _tweens.Count;

    // --- delayed calls ----------------------------------------------------------------------------

    internal void Invoke(Component target, string method, float delay, float interval)
    {
        var m = MethodCache.Get(target.GetType(), method);
        if (m.NoArg is null)
        {
            _world.Log.Error($"{target}: no method '{method}' to call later.");
            return;
        }
        var due = _world.Time.Now + MathF.Max(0f, delay);
        _invokes.Add(new InvokeEntry
        {
            Target = target,
            Method = method,
            Call = m.NoArg,
            Due = due,
            Interval = interval,
        });
        target.PendingInvokes++;
        if (due < _nextDue) _nextDue = due;
    }

    // An entry stops counting for its target once, when it is cancelled, spent or its target gone.
    private static void Drop(ref InvokeEntry e)
    {
        if (e.Cancelled) return;
        e.Cancelled = true;
        e.Target.PendingInvokes--;
    }

    internal void CancelInvokes(Component target, string? method)
    {
        // A pooled bullet handed back after its expiry has nothing left to cancel: no search.
        if (target.PendingInvokes == 0) return;
        for (var i = 0; i < _invokes.Count; i++)
        {
            var e = _invokes[i];
            if (e.Target == target && (method is null || e.Method == method))
            {
                Drop(ref e);
                _invokes[i] = e;
            }
        }
    }

    internal bool IsInvoking(Component target, string method)
    {
        if (target.PendingInvokes == 0) return false;
        for (var i = 0; i < _invokes.Count; i++)
        {
            var e = _invokes[i];
            if (!e.Cancelled && e.Target == target && e.Method == method) return true;
        }
        return false;
    }

    // --- routines -----------------------------------------------------------------------------

    internal Routine? StartRoutine(Component owner, IEnumerator body, string? name = null)
    {
        if (!owner.IsAlive || !owner.Entity.ActiveInHierarchy)
        {
            _world.Log.Error($"{owner}: cannot start a routine on an inactive or destroyed object.");
            return null;
        }
        var r = new Routine(owner, body, name);
        _routines.Add(r);
        Step(r);
        return r;
    }

    internal Routine? StartRoutine(Component owner, string method, object? argument)
    {
        var m = MethodCache.Get(owner.GetType(), method);
        IEnumerator? body = null;
        if (m.RoutineArg is not null && (argument is not null || m.Routine is null)) body = m.RoutineArg(owner, argument);
        else if (m.Routine is not null) body = m.Routine(owner);
        if (body is null)
        {
            _world.Log.Error($"{owner}: no routine named '{method}'.");
            return null;
        }
        return StartRoutine(owner, body, method);
    }

    internal void StopRoutine(Routine? r) => r?.Stop();

    internal void StopRoutines(Component owner)
    {
        for (var i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) _routines[i].Stop();
    }

    /// <summary>Stops routines started by name on a component.</summary>
    public void StopRoutine(Component owner, string name)
    {
        for (var i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner && _routines[i].Name == name) _routines[i].Stop();
    }

    private void Step(Routine r)
    {
        try
        {
            r.Advance(_world.Time);
        }
        catch (Exception ex)
        {
            r.Stop();
            _world.Log.Error($"{r.Owner} routine {r.Name ?? "(anonymous)"} threw: {ex}");
        }
    }

    // --- tweens -------------------------------------------------------------------------------

    private Tween Start(TweenKind kind, Entity target, float duration)
    {
        var t = _tweenPool.Count > 0 ? _tweenPool.Pop() : new Tween();
        t.Reset();
        t.Kind = kind;
        t.Target = target;
        t.Duration = MathF.Max(0f, duration);
        _tweens.Add(t);
        return t;
    }

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>; owned by <paramref name="owner"/>.</summary>
    public TweenHandle Value(Entity owner, float from, float to, float duration)
    {
        var t = Start(TweenKind.Value, owner, duration);
        t.From = from;
        t.To = to;
        t.FromCaptured = true;
        return new TweenHandle(t);
    }

    public TweenHandle ScaleTo(Entity target, Vector3 to, float duration)
    {
        var t = Start(TweenKind.Scale, target, duration);
        t.To3 = to;
        return new TweenHandle(t);
    }

    /// <summary>Sets the scale to <paramref name="from"/> at once and tweens back to the current scale.</summary>
    public TweenHandle ScaleFrom(Entity target, Vector3 from, float duration)
    {
        var t = Start(TweenKind.Scale, target, duration);
        t.To3 = target.Transform.LocalScale;
        t.From3 = from;
        t.FromCaptured = true;
        target.Transform.LocalScale = from;
        return new TweenHandle(t);
    }

    /// <summary>Moves one local axis (0 x, 1 y, 2 z) to a value.</summary>
    public TweenHandle MoveLocal(Entity target, int axis, float to, float duration)
    {
        var kind = axis switch { 0 => TweenKind.LocalMoveX, 1 => TweenKind.LocalMoveY, _ => TweenKind.LocalMoveZ };
        var t = Start(kind, target, duration);
        t.To = to;
        return new TweenHandle(t);
    }

    /// <summary>Stops every tween of an entity where it stands, without completing it.</summary>
    public void Remove(Entity target)
    {
        for (var i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Target == target) _tweens[i].IsDone = true;
    }

    public bool IsTweening(Entity target)
    {
        for (var i = 0; i < _tweens.Count; i++)
            if (!_tweens[i].IsDone && _tweens[i].Target == target) return true;
        return false;
    }

    private void Advance(Tween t, float dt)
    {
        if (!t.Target.IsAlive) { t.IsDone = true; return; }
        t.Elapsed += dt;
        if (t.Elapsed < t.Delay) return;
        if (!t.FromCaptured)
        {
            var tr = t.Target.Transform;
            switch (t.Kind)
            {
                case TweenKind.Scale: t.From3 = tr.LocalScale; break;
                case TweenKind.LocalMoveX: t.From = tr.LocalPosition.X; break;
                case TweenKind.LocalMoveY: t.From = tr.LocalPosition.Y; break;
                case TweenKind.LocalMoveZ: t.From = tr.LocalPosition.Z; break;
            }
            t.FromCaptured = true;
        }
        var p = t.Duration <= 0f ? 1f : (t.Elapsed - t.Delay) / t.Duration;
        var done = p >= 1f;
        var k = done ? 1f : Easing.Apply(t.Ease, p);
        float value;
        switch (t.Kind)
        {
            case TweenKind.Scale:
                t.Target.Transform.LocalScale = done ? t.To3 : t.From3 + (t.To3 - t.From3) * k;
                value = k;
                break;
            case TweenKind.Value:
                value = done ? t.To : t.From + (t.To - t.From) * k;
                break;
            default:
            {
                value = done ? t.To : t.From + (t.To - t.From) * k;
                var tr = t.Target.Transform;
                var lp = tr.LocalPosition;
                if (t.Kind == TweenKind.LocalMoveX) lp.X = value;
                else if (t.Kind == TweenKind.LocalMoveY) lp.Y = value;
                else lp.Z = value;
                tr.LocalPosition = lp;
                break;
            }
        }
        try
        {
            t.UpdateAction?.Invoke(value);
            if (t.UpdateCall is { } update && t.CallbackTarget is { IsAlive: true } cb)
            {
                if (update.FloatArg is not null) update.FloatArg(cb, value);
                else if (update.AnyArg is not null) update.AnyArg(cb, value);
                else if (update.NoArg is not null) update.NoArg(cb);
                else _world.Log.Error($"{cb}: no method '{t.UpdateMethod}' for a tween update.");
            }
            if (!done) return;
            t.IsDone = true;
            t.CompleteAction?.Invoke();
            if (t.CompleteCall is { } complete && t.CallbackTarget is { IsAlive: true } cc)
            {
                if (complete.NoArg is not null) complete.NoArg(cc);
                else _world.Log.Error($"{cc}: no method '{t.CompleteMethod}' for a tween completion.");
            }
        }
        catch (Exception ex)
        {
            t.IsDone = true;
            _world.Log.Error($"Tween on {t.Target} threw: {ex}");
        }
    }

    // --- the tick -----------------------------------------------------------------------------

    internal void Tick()
    {
        var time = _world.Time;
        var now = time.Now;

        if (_invokes.Count > 0 && now + DueSlack >= _nextDue) RunDueInvokes(now);

        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (!r.Owner.IsAlive || !r.Owner.Entity.ActiveInHierarchy) { r.Stop(); continue; }
            if (r.Ready(time)) Step(r);
        }
        _routines.RemoveAll(s_routineDone);

        var dt = time.DeltaTime;
        var realDt = time.UnscaledDeltaTime;
        n = _tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsDone) Advance(t, t.Unscaled ? realDt : dt);
        }
        for (var i = _tweens.Count - 1; i >= 0; i--)
        {
            var t = _tweens[i];
            if (!t.IsDone) continue;
            _tweens.RemoveAt(i);
            t.Reset();
            _tweenPool.Push(t);
        }
    }

    // Every delayed call that is due, in the order they were asked for; then the spent and
    // cancelled ones leave the list.
    private void RunDueInvokes(float now)
    {
        var n = _invokes.Count;
        for (var i = 0; i < n; i++)
        {
            var e = _invokes[i];
            if (e.Cancelled || !e.Target.IsAlive) { Drop(ref e); _invokes[i] = e; continue; }
            if (now + DueSlack < e.Due) continue;
            if (e.Interval > 0f) e.Due += e.Interval;
            else Drop(ref e);
            _invokes[i] = e;
            try { e.Call(e.Target); }
            catch (Exception ex) { _world.Log.Error($"{e.Target} threw in delayed call {e.Method}: {ex}"); }
        }
        RemoveDroppedInvokes();
    }

    // Takes the spent and cancelled calls out of the list, keeping the order of the rest, and
    // finds the next due time among them.
    private void RemoveDroppedInvokes()
    {
        var kept = 0;
        var next = float.PositiveInfinity;
        for (var i = 0; i < _invokes.Count; i++)
        {
            var e = _invokes[i];
            if (e.Cancelled) continue;
            if (e.Due < next) next = e.Due;
            _invokes[kept++] = e;
        }
        _invokes.RemoveRange(kept, _invokes.Count - kept);
        _nextDue = next;
    }

    /// <summary>Drops work whose owners have gone; runs at the end of a frame in which something was destroyed.</summary>
    internal void Compact()
    {
        for (var i = 0; i < _invokes.Count; i++)
        {
            var e = _invokes[i];
            if (e.Target.IsAlive) continue;
            Drop(ref e);
            _invokes[i] = e;
        }
        RemoveDroppedInvokes();
        for (var i = 0; i < _routines.Count; i++)
            if (!_routines[i].Owner.IsAlive) _routines[i].Stop();
        _routines.RemoveAll(s_routineDone);
    }
}
